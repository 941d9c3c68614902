using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Veltaro.DemoServer;

/// <summary>
/// A private copy of the demo catalogue for a random walk, with a category of media that cannot play (one
/// whose file is missing, one whose file holds no picture, one cut short on the server) beside the demo's own (the video-only
/// "Lauterbrunnen valley" among them), a clip long enough to be left part-way and resumed (the demo's are too
/// short for that), and the named faults a walk applies to the server that serves it:
/// master files that fail, hang, are refused or change, streams cut mid-play, the whole server gone.
/// The copy lives in its own folder, so changing its master file leaves the demo cache as it is.
/// </summary>
public sealed class WalkSite : IDisposable
{
    /// <summary>The category of media that cannot play.</summary>
    public const string FaultCategory = "Walk faults";

    /// <summary>An item whose media file is not on the server (404).</summary>
    public const string MissingItem = "Missing clip";

    /// <summary>An item whose media file is text, so no picture ever comes.</summary>
    public const string NoPictureItem = "No picture";

    /// <summary>An item whose media file stops a third of the way through: it plays a moment, then its data ends.</summary>
    public const string CutShortItem = "Cut short";

    /// <summary>A video of some thirty seconds (a demo clip played four times over), long enough to be left part-way and resumed.</summary>
    public const string LongItem = "Long walk";

    /// <summary>The faults <see cref="Apply"/> knows, as a script's <c>fault</c> step names them.</summary>
    public static readonly IReadOnlyList<string> FaultNames =
    [
        "master-404", "master-500", "master-hang", "master-refused", "master-slow", "master-changed", "master-huge", "master-restored",
        "version-required", "version-restored", "server-gone", "server-back", "stream-cut", "media-404", "clear",
    ];

    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly byte[] originalMaster;
    private readonly byte[] originalVersion;
    private int changes;

    private WalkSite(string folder, byte[] originalMaster, byte[] originalVersion)
    {
        Folder = folder;
        this.originalMaster = originalMaster;
        this.originalVersion = originalVersion;
    }

    /// <summary>The served folder.</summary>
    public string Folder { get; }

    /// <summary>The server that serves <see cref="Folder"/>, once started with it.</summary>
    public DemoServerHost? Server { get; set; }

    /// <summary>The media paths (relative, such as "media/rome-colosseum-2k.mp4", and an adaptive stream's playlists and segments) a stream cut or a 404 may pick from.</summary>
    public IReadOnlyList<string> MediaPaths { get; private set; } = [];

    /// <summary>Copies the demo catalogue in <paramref name="demoFolder"/> to a new folder under <paramref name="parent"/> and adds the faulty media.</summary>
    public static WalkSite Create(string demoFolder, string parent)
    {
        string folder = Path.Combine(parent, "veltaro-walk-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        CopyTree(demoFolder, folder);
        string masterPath = Path.Combine(folder, DemoCatalogue.MasterFileName);
        var master = JsonNode.Parse(File.ReadAllBytes(masterPath))!.AsObject();
        var items = master["Items"]!.AsArray();
        var categories = master["Categories"]!.AsArray();
        var template = items.First(i => i!["videoOrImage"]?.GetValue<string>() == "video")!;
        var ids = new JsonArray();
        foreach (var (id, name, file) in new[] { ("walk-missing", MissingItem, "media/walk-missing.mp4"), ("walk-no-picture", NoPictureItem, "media/walk-no-picture.mp4"), ("walk-cut-short", CutShortItem, "media/walk-cut-short.mp4") })
        {
            var item = template.DeepClone().AsObject();
            item["UniqueID"] = id;
            item["videoName"] = name;
            item["mp4Url"] = file;
            item["mp4Url2K"] = file;
            item["streamUrl"] = file;
            item["tags"] = "walk";
            items.Add(item);
            ids.Add(id);
        }

        File.WriteAllText(Path.Combine(folder, "media", "walk-no-picture.mp4"), string.Concat(Enumerable.Repeat("This file holds no picture. ", 4000)));
        byte[] clip = File.ReadAllBytes(Directory.GetFiles(Path.Combine(folder, "media"), "*-2k.mp4").Order(StringComparer.Ordinal).First());
        File.WriteAllBytes(Path.Combine(folder, "media", "walk-cut-short.mp4"), clip[..(clip.Length / 3)]);
        AddLongItem(folder, template, items, categories);
        categories.Add(new JsonObject { ["UniqueID"] = "walk-faults", ["videoName"] = FaultCategory, ["shortThumbnailUrl"] = "thumbs/cat-city-walks.jpg", ["ItemIDs"] = ids });
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(master, Written);
        File.WriteAllBytes(masterPath, bytes);
        var site = new WalkSite(folder, bytes, File.ReadAllBytes(Path.Combine(folder, DemoCatalogue.VersionFileName)))
        {
            MediaPaths = [.. Directory.GetFiles(Path.Combine(folder, "media"), "*.mp4").Select(f => "media/" + Path.GetFileName(f)).Where(f => !f.Contains("walk-", StringComparison.Ordinal))
                .Concat(PlaylistPaths(folder)).Order(StringComparer.Ordinal)],
        };
        return site;
    }

    // An adaptive stream's playlists and one segment of each rendition, so that a cut or a 404 also meets a stream
    // while it switches between renditions.
    private static IEnumerable<string> PlaylistPaths(string folder)
    {
        string media = Path.Combine(folder, "media");
        foreach (string playlist in Directory.GetFiles(media, "*.m3u8", SearchOption.AllDirectories))
        {
            yield return Path.GetRelativePath(folder, playlist).Replace('\\', '/');
            if (Directory.GetFiles(Path.GetDirectoryName(playlist)!, "*.ts").Order(StringComparer.Ordinal).Skip(2).FirstOrDefault() is { } segment)
            {
                yield return Path.GetRelativePath(folder, segment).Replace('\\', '/');
            }
        }
    }

    // The long clip is the first demo clip four times over, copied without encoding (a tenth of a second); without
    // ffmpeg, or if it fails, the walk goes without it.
    private static void AddLongItem(string folder, JsonNode template, JsonArray items, JsonArray categories)
    {
        string source = Directory.GetFiles(Path.Combine(folder, "media"), "*-2k.mp4").Order(StringComparer.Ordinal).First();
        const string File = "media/walk-long.mp4";
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            new FfmpegRunner("ffmpeg", folder).RunAsync(
                ["-nostdin", "-v", "error", "-y", "-stream_loop", "3", "-i", source, "-c", "copy", "-movflags", "+faststart", File],
                "the walk's long clip", limit.Token).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or OperationCanceledException or IOException)
        {
            return;
        }

        var item = template.DeepClone().AsObject();
        item["UniqueID"] = "walk-long";
        item["videoName"] = LongItem;
        item["mp4Url"] = File;
        item["mp4Url2K"] = File;
        item["streamUrl"] = File;
        item.Remove("runtime");
        item["tags"] = "walk,long";
        items.Add(item);
        categories[0]!["ItemIDs"]!.AsArray().Insert(0, "walk-long");
    }

    /// <summary>
    /// Applies the fault <paramref name="name"/> (one of <see cref="FaultNames"/>); <paramref name="argument"/> is
    /// the media path of stream-cut and media-404. Returns what was done, for the log.
    /// </summary>
    public string Apply(string name, string? argument = null)
    {
        var faults = Server?.Faults ?? throw new InvalidOperationException("The walk's server is not running.");
        const string Master = "/" + DemoCatalogue.MasterFileName;
        switch (name)
        {
            case "master-404":
                faults.SetStatus(Master, 404, times: 3);
                return "the master file answers 404 three times";
            case "master-500":
                faults.SetStatus(Master, 500, times: 3);
                return "the master file answers 500 three times";
            case "master-hang":
                faults.SetNeverAnswer(Master, times: 1);
                return "the next master file request is never answered";
            case "master-refused":
                faults.SetRefuse(Master, times: 3);
                return "the master file's connection is dropped three times";
            case "master-slow":
                faults.SetDelay(TimeSpan.FromSeconds(4), Master, times: 2);
                return "the master file answers after 4 s, twice";
            case "master-changed":
                WriteMaster(Changed(++changes));
                faults.ChangeETag(Master);
                return $"the master file changed (change {changes})";
            case "master-huge":
                WriteMaster(Huge());
                faults.ChangeETag(Master);
                return "the master file now holds an item whose name is 2 MB of text";
            case "master-restored":
                WriteMaster(originalMaster);
                faults.ChangeETag(Master);
                return "the master file is back as it was";
            case "version-required":
                Replace(DemoCatalogue.VersionFileName, "{\n  \"recommended\": \"99.0.0\",\n  \"required\": \"99.0.0\"\n}\n"u8.ToArray());
                faults.ChangeETag("/" + DemoCatalogue.VersionFileName);
                return "the version file requires version 99.0.0";
            case "version-restored":
                Replace(DemoCatalogue.VersionFileName, originalVersion);
                faults.ChangeETag("/" + DemoCatalogue.VersionFileName);
                return "the version file is back as it was";
            case "server-gone":
                faults.SetRefuse();
                return "every connection is dropped: the server is gone";
            case "server-back":
                faults.Clear();
                return "the server is back";
            case "stream-cut":
            {
                string path = argument ?? throw new ArgumentException("stream-cut needs a media path.", nameof(argument));
                faults.SetCutAfter(150_000, path, times: 1);
                return $"the next answer for {path} is cut after 150000 bytes";
            }

            case "media-404":
            {
                string path = argument ?? throw new ArgumentException("media-404 needs a media path.", nameof(argument));
                faults.SetStatus(path, 404, times: 2);
                return $"{path} answers 404 twice";
            }

            case "clear":
                faults.Reset();
                return "every fault is cleared";
            default:
                throw new ArgumentException($"No fault \"{name}\"; the faults are {string.Join(", ", FaultNames)}.", nameof(name));
        }
    }

    /// <summary>Deletes the copy.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The master file with change <paramref name="n"/>: an item renamed, one moved to the end, and every other change one item left out.</summary>
    private byte[] Changed(int n)
    {
        var master = JsonNode.Parse(originalMaster)!.AsObject();
        var items = master["Items"]!.AsArray();
        var renamed = items[n % items.Count]!;
        renamed["videoName"] = renamed["videoName"]!.GetValue<string>() + " (updated " + n + ")";
        renamed["versionNumber"] = "9." + n;
        if (n % 2 == 0)
        {
            var dropped = items[(n + 3) % items.Count]!["UniqueID"]!.GetValue<string>();
            foreach (var category in master["Categories"]!.AsArray())
            {
                var list = category!["ItemIDs"]!.AsArray();
                foreach (var id in list.Where(i => i!.GetValue<string>() == dropped).ToList())
                {
                    list.Remove(id);
                }
            }
        }

        return JsonSerializer.SerializeToUtf8Bytes(master, Written);
    }

    /// <summary>The master file with the first item's name 2 MB long: well-formed, but far beyond any screen.</summary>
    private byte[] Huge()
    {
        var master = JsonNode.Parse(originalMaster)!.AsObject();
        var item = master["Items"]!.AsArray()[0]!;
        item["videoName"] = string.Concat(Enumerable.Repeat("A very long name ", 2 * 1024 * 1024 / 17));
        return JsonSerializer.SerializeToUtf8Bytes(master, Written);
    }

    private void WriteMaster(byte[] bytes) => Replace(DemoCatalogue.MasterFileName, bytes);

    /// <summary>Replaces a served file in one move, so a request never reads half of it.</summary>
    private void Replace(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        string temporary = path + ".new";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
