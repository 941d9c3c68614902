using System.Security.Cryptography;
using System.Text.Json;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// What a data folder must look like after the app has started on what a kill left and quit again: the
/// three state files read, and so does the file of the places videos were left at when there is one; every record's file is there and holds its source's bytes (SHA-256); no
/// record twice; no media file without its record; no temporary file (<c>.tmp</c>, <c>.removing</c>,
/// <c>.part</c>, a sidecar) and no state file set aside as damaged, except what a download the kill cut
/// keeps for the next Download of it; and the downloads panel (a script's dump) shows exactly the stored
/// downloads.
/// </summary>
public static class StoredDataCheck
{
    private static readonly string[] StateFiles = ["CacheDataList.txt", "DownloadedVideosData.txt", "UserPreferences.txt"];

    /// <summary>The file of the places videos were left at: there once a video was left part-way.</summary>
    public const string PositionsFile = Veltaro.App.Playback.PlaybackPositions.FileName;
    private static readonly string[] TemporaryEndings = [".tmp", ".removing", ".part", ".part.json"];

    /// <summary>The stored downloads, by catalogue identity, read from the downloaded list.</summary>
    public static IReadOnlyList<string> StoredIds(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "DownloadedVideosData.txt")));
            return [.. doc.RootElement.GetProperty("Items").EnumerateArray().Select(r => r.TryGetProperty("UniqueID", out var id) ? id.GetString() ?? "" : "")];
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return [];
        }
    }

    /// <summary>The name of the note that names the stopped download whose working file is kept.</summary>
    public const string StoppedNote = Veltaro.App.Downloads.StoppedDownloadNote.FileName;

    /// <summary>The working file the download of <paramref name="item"/> writes before it is whole.</summary>
    public static string WorkingName(CrashSite.Item item) => Path.GetFileName(item.MediaPath) + ".part";

    /// <summary>
    /// Every way <paramref name="data"/> is not as it must be; empty when it is. <paramref name="stopped"/>:
    /// the download a kill cut, which may keep its working file and validators while the note of a stopped
    /// download names it (the next Download of it continues them).
    /// </summary>
    public static List<string> Problems(string data, CrashSite.Item? stopped = null)
    {
        var problems = new List<string>();
        var known = new HashSet<string>(StateFiles, StringComparer.Ordinal) { PositionsFile };
        foreach (string name in StateFiles.Append(PositionsFile))
        {
            string path = Path.Combine(data, name);
            if (name == PositionsFile && !File.Exists(path))
            {
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{name} holds no Items array");
                }
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                problems.Add($"{name} does not read: {e.Message}");
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in Records(data))
        {
            if (!seen.Add(record.Id))
            {
                problems.Add($"{record.Id} is recorded twice");
            }

            if (CrashSite.ById(record.Id) is not { } item)
            {
                problems.Add($"a record of an unknown entry: {record.Id}");
                continue;
            }

            if (record.File != item.StoredName)
            {
                problems.Add($"the record of {item.Name} names {(record.File.Length == 0 ? "no file" : record.File)} instead of {item.StoredName}");
                continue;
            }

            known.Add(record.File);
            string path = Path.Combine(data, record.File);
            if (!File.Exists(path))
            {
                problems.Add($"the record of {item.Name} has no file ({record.File} is missing)");
            }
            else if (Sha256(path) is var hash && hash != item.Sha256)
            {
                problems.Add($"{record.File} ({new FileInfo(path).Length} bytes) is not {item.Name}'s source ({item.Content.Length} bytes)");
            }
        }

        if (stopped is not null)
        {
            string note = Path.Combine(data, StoppedNote);
            string[] lines = File.Exists(note) ? File.ReadAllText(note).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];
            bool named = lines.Length == 2 && lines[0] == stopped.Id && lines[1].EndsWith("/" + stopped.MediaPath, StringComparison.Ordinal);
            if (File.Exists(note) && !named)
            {
                problems.Add($"the note of a stopped download does not name {stopped.Name}'s download: {string.Join(" | ", lines)}");
            }
            else if (named)
            {
                known.Add(StoppedNote);
                known.Add(WorkingName(stopped));
                known.Add(WorkingName(stopped) + ".json");
            }
        }

        foreach (string path in Directory.EnumerateFileSystemEntries(data).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (known.Contains(name) || name == Veltaro.Desktop.Cli.LaunchPlan.LockFileName || name.StartsWith("veltaro.log", StringComparison.Ordinal)
                || name.EndsWith("ShortThumbnail.jpg", StringComparison.Ordinal))
            {
                continue;
            }

            if (TemporaryEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal)))
            {
                problems.Add($"a temporary file is left: {name} ({Length(path)})");
            }
            else if (name.Contains(".damaged-", StringComparison.Ordinal))
            {
                problems.Add($"a state file was found damaged and set aside: {name}");
            }
            else
            {
                problems.Add($"a file the app does not know: {name} ({Length(path)})");
            }
        }

        return problems;
    }

    /// <summary>Where the panel of a dump differs from the downloaded list.</summary>
    public static List<string> PanelProblems(string dumpPath, IReadOnlyList<string> storedIds)
    {
        if (!File.Exists(dumpPath))
        {
            return ["the panel was not dumped"];
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(dumpPath));
        var shown = doc.RootElement.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("kind").GetString() == "button" && w.GetProperty("name").GetString() == "MediaButton"
                && w.GetProperty("path").GetString()!.Contains("DownloadedMediaPanelParent", StringComparison.Ordinal))
            .Select(w => w.GetProperty("text").GetString()!.Trim())
            .Order(StringComparer.Ordinal)
            .ToList();
        var stored = storedIds.Select(id => CrashSite.ById(id)?.Name ?? id).Order(StringComparer.Ordinal).ToList();
        return shown.SequenceEqual(stored)
            ? []
            : [$"the panel shows [{string.Join(", ", shown)}] but the stored downloads are [{string.Join(", ", stored)}]"];
    }

    /// <summary>
    /// The half-done states a kill left for the restart to mend, in short: temporary files (the random part
    /// of their names cut), a download's working file with how much of it arrived, a finished download not
    /// yet filed, a stored file without its record, a record without its file, the note of a download.
    /// </summary>
    public static List<string> HalfDone(string data)
    {
        var states = new List<string>();
        var records = Records(data).ToList();
        foreach (string path in Directory.EnumerateFiles(data).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            var item = CrashSite.Items.FirstOrDefault(i => name == Path.GetFileName(i.MediaPath) || name.StartsWith(Path.GetFileName(i.MediaPath) + ".", StringComparison.Ordinal));
            if (name.EndsWith(".part", StringComparison.Ordinal) && item is not null)
            {
                states.Add($".part {100 * new FileInfo(path).Length / item.Content.Length}%");
            }
            else if (name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".removing", StringComparison.Ordinal))
            {
                string[] parts = name.Split('.');
                states.Add(string.Join('.', parts.Where(p => p.Length != 32)) + (parts.Any(p => p.Length == 32) ? " (with a random part)" : ""));
            }
            else if (name.EndsWith(".part.json", StringComparison.Ordinal))
            {
                states.Add(".part.json");
            }
            else if (item is not null && name == Path.GetFileName(item.MediaPath))
            {
                states.Add("a whole download not filed");
            }
            else if (CrashSite.Items.FirstOrDefault(i => i.StoredName == name) is { } stored && records.All(r => r.Id != stored.Id))
            {
                states.Add("a stored file without its record");
            }
            else if (name == "DownloadInProgress.txt")
            {
                states.Add("the note of a download");
            }
        }

        foreach (var (id, file) in records)
        {
            if (file.Length > 0 && !File.Exists(Path.Combine(data, file)))
            {
                states.Add("a record without its file");
            }
        }

        return states;
    }

    /// <summary>One line a file: name and length, for a finding.</summary>
    public static string Listing(string data) => string.Join(", ",
        Directory.EnumerateFiles(data).Order(StringComparer.Ordinal).Select(p => $"{Path.GetFileName(p)} ({Length(p)})"));

    private static List<(string Id, string File)> Records(string data)
    {
        var records = new List<(string, string)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "DownloadedVideosData.txt")));
            foreach (var r in doc.RootElement.GetProperty("Items").EnumerateArray())
            {
                string id = r.TryGetProperty("UniqueID", out var u) ? u.GetString() ?? "" : "";
                bool video = r.TryGetProperty("videoOrImage", out var v) && v.ValueKind == JsonValueKind.True;
                string file = r.TryGetProperty(video ? "videomp4Path" : "image360Path", out var f) ? f.GetString() ?? "" : "";
                records.Add((id, file));
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Reported with the state files.
        }

        return records;
    }

    private static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    private static string Length(string path) => Directory.Exists(path) ? "a folder" : $"{new FileInfo(path).Length} bytes";
}
