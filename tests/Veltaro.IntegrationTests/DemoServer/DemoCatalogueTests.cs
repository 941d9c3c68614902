/*
 * Makes the demo catalogue with DemoCatalogue.EnsureAsync in temporary cache folders and checks
 * the outcome of a missing encoder, a cancelled run and a complete one. The complete run is made
 * once, since encoding is the costly part, and its folder is handed in turn to the checks of the
 * master file, the media and the served answers. Those checks only read the folder, so the second
 * EnsureAsync call that follows must find it complete and leave it untouched. The probing helpers
 * return expected and actual descriptions as text, which lets a failed comparison name the file
 * and what ffprobe saw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.DemoServer;

[Collection(SerialCollection.Name)]
public sealed class DemoCatalogueTests(ITestOutputHelper output)
{
    /// <summary>
    /// The order in which an item's keys must stand. An item may leave keys out, so this list is
    /// cut down to the keys it has and then compared: videoName after runtime fails, and so does a
    /// key that is not listed here.
    /// </summary>
    private static readonly string[] ItemKeyOrder =
    [
        "UniqueID", "videoName", "mp4Url", "mp4Url2K", "streamUrl", "shortThumbnailUrl", "tallThumbailUrl",
        "urlfor360Image", "runtime", "link", "videoOrImage", "versionNumber", "tags", "stereopacking",
    ];

    /// <summary>
    /// Keys whose values must be paths of existing files under the catalogue folder. The link's url
    /// is not among them, because it is a web address or empty and has its own check.
    /// </summary>
    private static readonly string[] AddressKeys = ["mp4Url", "mp4Url2K", "streamUrl", "shortThumbnailUrl", "tallThumbailUrl", "urlfor360Image"];

    /// <summary>
    /// Both the variable and the home folder are passed in as arguments, so the cases do not depend
    /// on the environment of the machine that runs them.
    /// </summary>
    [Theory]
    [InlineData("/var/cache", "/home/ana", "/var/cache/veltaro")] // XDG cache folder set
    [InlineData(null, "/home/ana", "/home/ana/.cache/veltaro")] // unset
    [InlineData("", "/home/ana", "/home/ana/.cache/veltaro")] // set but empty
    [InlineData("cache", "/home/ana", "/home/ana/.cache/veltaro")] // relative, which the XDG rules say to ignore
    public void DefaultCacheFolder_Environment_FollowsXdgRules(string? xdgCacheHome, string home, string expected)
    {
        Assert.Equal(expected, DemoCatalogue.DefaultCacheFolder(xdgCacheHome, home));
    }

    [Fact]
    public async Task EnsureAsync_FfmpegMissing_FailsNamingThePackageAndLeavesNothing()
    {
        using var cache = new TempFolder("cache");

        // The encoder's path points into the new, empty cache folder, so it is missing even on a
        // machine that has ffmpeg; that is why this test needs no skip condition.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(
            () => DemoCatalogue.EnsureAsync(cache.Path, null, Path.Combine(cache.Path, "no-such-ffmpeg"), CancellationToken.None));

        Assert.Contains("Debian package 'ffmpeg'", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Path));
    }

    [SkippableFact]
    public async Task EnsureAsync_CancelledWhileEncoding_LeavesNoCatalogueBehind()
    {
        Requires.Ffmpeg("the demo catalogue");

        using var cache = new TempFolder("cache");
        using var cancel = new CancellationTokenSource();
        var progress = new ListProgress<DemoProgress>();
        // The handler must be attached before EnsureAsync starts, or the report of step 0 would be
        // missed and nothing would cancel the run.
        progress.Reported += step =>
        {
            // Encoders are starting: cancel while they run.
            if (step.Step == 0)
            {
                // The delay lets encoding get under way before the token fires. A further report
                // of step 0 would restart the 700 ms, as CancelAfter replaces the earlier timer.
                cancel.CancelAfter(TimeSpan.FromMilliseconds(700));
            }
        };

        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which cancelled
        // tasks commonly raise; ThrowsAsync would demand the exact type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => DemoCatalogue.EnsureAsync(cache.Path, progress, cancel.Token));

        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Path));
    }

    [SkippableFact]
    public async Task EnsureAsync_HalfMadeFolder_MakesCompleteCatalogueOnceThenReusesIt()
    {
        Requires.Ffmpeg("the demo catalogue");

        using var cache = new TempFolder("cache");
        // Puts a file in the folder under its final name, as an interrupted run might. EnsureAsync
        // must not take the folder's mere existence for a finished catalogue.
        var leftover = cache.Write(Path.Combine(DemoCatalogue.FolderName, "media", "half-written.mp4"), "interrupted");
        var progress = new ListProgress<DemoProgress>();

        var stopwatch = Stopwatch.StartNew();
        var folder = await DemoCatalogue.EnsureAsync(cache.Path, progress, CancellationToken.None);
        output.WriteLine($"Made the demo catalogue in {stopwatch.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores");

        Assert.Equal(Path.Combine(cache.Path, DemoCatalogue.FolderName), folder);
        Assert.False(File.Exists(leftover));
        // Exactly one folder may remain in the cache, so a working folder left beside the finished
        // one fails here.
        Assert.Equal([DemoCatalogue.FolderName], Directory.EnumerateDirectories(cache.Path).Select(Path.GetFileName));
        var steps = progress.Reports;
        Assert.Equal(steps[^1].Total, steps[^1].Step);
        // Sorting must change nothing, so steps may repeat but not go back: 0, 1, 1, 2 passes and
        // 0, 2, 1 fails.
        Assert.Equal(steps.Select(s => s.Step).Order(), steps.Select(s => s.Step));

        await CheckMasterFileAsync(folder);
        await CheckMediaAsync(folder);
        await CheckServedAsync(folder);

        // Taken before the second call, so that a rebuild would show as a later write time even if
        // it produced the same bytes.
        var masterWritten = File.GetLastWriteTimeUtc(Path.Combine(folder, DemoCatalogue.MasterFileName));
        stopwatch.Restart();
        var again = await DemoCatalogue.EnsureAsync(cache.Path, null, CancellationToken.None);

        Assert.Equal(folder, again);
        // One second leaves no room for encoding the clips again; the limit covers only the second
        // call, as the stopwatch was restarted just before it.
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(1), $"second call took {stopwatch.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(masterWritten, File.GetLastWriteTimeUtc(Path.Combine(folder, DemoCatalogue.MasterFileName)));
    }

    private static async Task CheckMasterFileAsync(string folder)
    {
        using var master = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(folder, DemoCatalogue.MasterFileName)));
        var root = master.RootElement;
        // Compares names and order together, so an extra, missing or moved top-level key fails.
        Assert.Equal(["Categories", "Items"], root.EnumerateObject().Select(p => p.Name));

        var items = root.GetProperty("Items").EnumerateArray().ToList();
        var categories = root.GetProperty("Categories").EnumerateArray().ToList();
        Assert.True(items.Count >= 12, $"{items.Count} items");
        Assert.True(categories.Count >= 3, $"{categories.Count} categories");

        var ids = items.Select(i => i.GetProperty("UniqueID").GetString()!).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        // Gathers the members of the categories as a set, so an item listed in several categories
        // counts once.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var category in categories)
        {
            Assert.Equal(["UniqueID", "videoName", "shortThumbnailUrl", "ItemIDs"], category.EnumerateObject().Select(p => p.Name));
            var members = category.GetProperty("ItemIDs").EnumerateArray().Select(e => e.GetString()!).ToList();
            Assert.NotEmpty(members);
            Assert.All(members, m => Assert.Contains(m, ids));
            listed.UnionWith(members);
            CheckAddress(folder, category.GetProperty("shortThumbnailUrl").GetString());
        }

        // Together with the membership check in the loop, this proves that each item is in at
        // least one category and no category names an unknown item.
        Assert.Equal(ids.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        var ladders = new List<string>();

        foreach (var item in items)
        {
            var keys = item.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(ItemKeyOrder.Where(keys.Contains), keys);
            // Assert.Subset takes the superset first: these five keys must be among the item's
            // keys, while the others may be absent.
            Assert.Subset(keys.ToHashSet(), new HashSet<string> { "UniqueID", "videoName", "videoOrImage", "link", "versionNumber" });
            Assert.Equal(["url", "text"], item.GetProperty("link").EnumerateObject().Select(p => p.Name));
            var url = item.GetProperty("link").GetProperty("url").GetString()!;
            Assert.True(url.Length == 0 || url.StartsWith("https://", StringComparison.Ordinal), url);
            Assert.Matches(@"^\d+(\.\d+){1,3}$", item.GetProperty("versionNumber").GetString()!);
            foreach (var key in AddressKeys.Where(keys.Contains))
            {
                CheckAddress(folder, item.GetProperty(key).GetString());
            }

            var video = item.GetProperty("videoOrImage").GetString()!.Equals("video", StringComparison.OrdinalIgnoreCase);
            // A video must have all three addresses, and an entry of another kind must not have
            // the full set; the next check ties the picture address to the other kind in the same
            // way.
            Assert.Equal(video, keys.Contains("mp4Url") && keys.Contains("mp4Url2K") && keys.Contains("streamUrl"));
            Assert.Equal(!video, keys.Contains("urlfor360Image"));
            if (video)
            {
                // Streamed as its 2K file, or as an HLS ladder while its downloads stay the MP4 files.
                var stream = item.GetProperty("streamUrl").GetString()!;
                if (stream.EndsWith(".m3u8", StringComparison.Ordinal))
                {
                    ladders.Add(stream);
                    Assert.EndsWith(".mp4", item.GetProperty("mp4Url").GetString(), StringComparison.Ordinal);
                    Assert.EndsWith(".mp4", item.GetProperty("mp4Url2K").GetString(), StringComparison.Ordinal);
                }
                else
                {
                    Assert.Equal(item.GetProperty("mp4Url2K").GetString(), stream);
                }
            }
        }

        // Assert.Single fails on no ladder as well as on two, and hands back the one found.
        CheckLadder(folder, Assert.Single(ladders));

        // Gives null when the key is absent, so an item without packing matches neither layout
        // below.
        string? Packing(JsonElement item) => item.TryGetProperty("stereopacking", out var p) ? p.GetString() : null;
        bool IsVideo(JsonElement item) => item.GetProperty("videoOrImage").GetString()!.Equals("video", StringComparison.OrdinalIgnoreCase);
        Assert.Contains(items, i => IsVideo(i) && Packing(i) == "topbottom");
        Assert.Contains(items, i => IsVideo(i) && Packing(i) == "sidebyside");
        Assert.Contains(items, i => !IsVideo(i) && Packing(i) == "topbottom");
        // From here on, the catalogue must hold at least one entry without a runtime, one with
        // empty tags and one whose name goes beyond ASCII (a character above 127).
        Assert.Contains(items, i => !i.TryGetProperty("runtime", out _));
        Assert.Contains(items, i => i.TryGetProperty("tags", out var t) && t.GetString() == "");
        Assert.Contains(items, i => i.GetProperty("videoName").GetString()!.Any(c => c > 127));

        using var version = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(folder, DemoCatalogue.VersionFileName)));
        Assert.Equal("1.0.0", version.RootElement.GetProperty("recommended").GetString());
        Assert.Equal("1.0.0", version.RootElement.GetProperty("required").GetString());
    }

    // A VOD master playlist over the three renditions, each a complete playlist of segments of one to two seconds.
    private static void CheckLadder(string folder, string master)
    {
        var lines = File.ReadAllLines(Path.Combine(folder, master));
        Assert.Equal("#EXTM3U", lines[0]);
        // In a playlist, lines that are neither blank nor led by # are addresses: renditions in
        // the master, segments in a rendition.
        var renditions = lines.Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        Assert.Equal(["2160p/index.m3u8", "1080p/index.m3u8", "540p/index.m3u8"], renditions);
        // Compared in file order, like the addresses above, so the first variant must announce
        // 4320x2160 and the first address must be 2160p.
        Assert.Equal(["4320x2160", "2160x1080", "1080x540"], lines.Where(l => l.StartsWith("#EXT-X-STREAM-INF:", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "RESOLUTION=([0-9x]+)").Groups[1].Value));
        foreach (var rendition in renditions)
        {
            // The rendition's address is relative to the master playlist's own folder, not to the
            // catalogue folder.
            var path = Path.Combine(folder, Path.GetDirectoryName(master)!, rendition);
            var playlist = File.ReadAllLines(path);
            Assert.Contains("#EXT-X-ENDLIST", playlist);
            Assert.Contains("#EXT-X-PLAYLIST-TYPE:VOD", playlist);
            // A line such as "#EXTINF:1.000000," loses its prefix and closing comma and reads as
            // 1.0, whatever the machine's culture.
            var durations = playlist.Where(l => l.StartsWith("#EXTINF:", StringComparison.Ordinal))
                .Select(l => double.Parse(l["#EXTINF:".Length..].TrimEnd(','), CultureInfo.InvariantCulture)).ToList();
            Assert.InRange(durations.Count, 4, 12);
            // The last segment is left out, since it holds whatever remains of the clip and may be
            // shorter.
            Assert.All(durations.SkipLast(1), d => Assert.InRange(d, 0.9, 2.1));
            Assert.All(playlist.Where(l => l.Length > 0 && !l.StartsWith('#')), segment => Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path)!, segment)), segment));
        }
    }

    /// <summary>
    /// The address must stay within the folder and name a file there. The rooted check has to come
    /// before Path.Combine, which drops the folder when its second part is rooted and would then
    /// test a file elsewhere.
    /// </summary>
    private static void CheckAddress(string folder, string? address)
    {
        Assert.False(string.IsNullOrEmpty(address));
        Assert.False(Path.IsPathRooted(address), address);
        Assert.DoesNotContain("://", address, StringComparison.Ordinal);
        Assert.DoesNotContain("..", address, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, address)), $"{address} is missing");
    }

    private static async Task CheckMediaAsync(string folder)
    {
        using var master = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(folder, DemoCatalogue.MasterFileName)));
        // Each probe starts as it is added, so the ffprobe runs overlap; they are awaited together
        // further down, and only then compared.
        var probes = new List<Task<(string File, string Expected, string Actual)>>();
        foreach (var item in master.RootElement.GetProperty("Items").EnumerateArray())
        {
            // An entry with mp4Url is probed as a video, and any other must have urlfor360Image,
            // or GetProperty throws. CheckMasterFileAsync has run before and established that
            // split.
            if (item.TryGetProperty("mp4Url", out var url4K))
            {
                probes.Add(ProbeVideoAsync(folder, url4K.GetString()!, "3840x1920"));
                probes.Add(ProbeVideoAsync(folder, item.GetProperty("mp4Url2K").GetString()!, "2048x1024"));
                var stream = item.GetProperty("streamUrl").GetString()!;
                if (stream.EndsWith(".m3u8", StringComparison.Ordinal))
                {
                    string renditions = Path.GetDirectoryName(stream)!;
                    probes.Add(ProbeVideoAsync(folder, Path.Combine(renditions, "2160p", "index.m3u8"), "4320x2160"));
                    probes.Add(ProbeVideoAsync(folder, Path.Combine(renditions, "1080p", "index.m3u8"), "2160x1080"));
                    probes.Add(ProbeVideoAsync(folder, Path.Combine(renditions, "540p", "index.m3u8"), "1080x540"));
                }
            }
            else
            {
                var photo = item.GetProperty("urlfor360Image").GetString()!;
                probes.Add(ProbePictureAsync(folder, photo));
            }
        }

        var results = await Task.WhenAll(probes);
        foreach (var (file, expected, actual) in results)
        {
            Assert.True(expected == actual, $"{file}: expected {expected}, got {actual}");
        }

        var photos = results.Where(r => r.File.StartsWith("photos/", StringComparison.Ordinal)).ToList();
        Assert.Contains(photos, p => p.File.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(photos, p => p.File.EndsWith(".jpg", StringComparison.Ordinal));
        // Actual also carries the codec after the size, hence the comparison by its start.
        Assert.Contains(photos, p => p.Actual.StartsWith("8192x4096", StringComparison.Ordinal));

        // The test clip is reached by its own name, not through the master file's entries.
        var test = await ProbeVideoAsync(folder, DemoCatalogue.TestClipName, "3840x1920");
        Assert.Equal(test.Expected, test.Actual);

        // One video's sound is a sound field that turns with the view, in both sizes; the others' is plain.
        var sounds = new List<(string File, Veltaro.Desktop.Media.SpatialSound Sound)>();
        foreach (var video in Directory.EnumerateFiles(Path.Combine(folder, "media"), "*.mp4"))
        {
            sounds.Add((Path.GetFileName(video), await Veltaro.Desktop.Media.SpatialAudioBox.ReadFileAsync(video, CancellationToken.None)));
        }

        Assert.Equal(2, sounds.Count(s => s.Sound == Veltaro.Desktop.Media.SpatialSound.Ambisonic));
        // The remaining files must read as exactly Plain; another value of the enumeration is not
        // accepted as "not ambisonic".
        Assert.All(sounds.Where(s => s.Sound != Veltaro.Desktop.Media.SpatialSound.Ambisonic), s => Assert.Equal(Veltaro.Desktop.Media.SpatialSound.Plain, s.Sound));
    }

    /// <summary>Checks a clip by its first video stream: size, codec, pixel format, frame rate and a length of 1 s to a minute.</summary>
    private static async Task<(string File, string Expected, string Actual)> ProbeVideoAsync(string folder, string relative, string size)
    {
        var text = await ExternalTools.RunAsync("ffprobe", "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,codec_name,pix_fmt,r_frame_rate:format=duration", "-of", "json", Path.Combine(folder, relative));
        using var json = JsonDocument.Parse(text);
        var stream = json.RootElement.GetProperty("streams")[0];
        var seconds = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // The length is folded into the text as a verdict: a 10 s clip of the right kind gives
        // "3840x1920 h264 yuv420p 30/1 length ok", while one of 0.5 s ends in "0.5 s", so the
        // failure message shows the real length.
        var actual = string.Create(CultureInfo.InvariantCulture,
            $"{stream.GetProperty("width").GetInt32()}x{stream.GetProperty("height").GetInt32()} {stream.GetProperty("codec_name").GetString()} {stream.GetProperty("pix_fmt").GetString()} {stream.GetProperty("r_frame_rate").GetString()} {(seconds is >= 1 and <= 60.1 ? "length ok" : $"{seconds} s")}");
        return (relative, $"{size} h264 yuv420p 30/1 length ok", actual);
    }

    private static async Task<(string File, string Expected, string Actual)> ProbePictureAsync(string folder, string relative)
    {
        var text = await ExternalTools.RunAsync("ffprobe", "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,codec_name", "-of", "json", Path.Combine(folder, relative));
        using var json = JsonDocument.Parse(text);
        var stream = json.RootElement.GetProperty("streams")[0];
        var width = stream.GetProperty("width").GetInt32();
        var actual = $"{width}x{stream.GetProperty("height").GetInt32()} {stream.GetProperty("codec_name").GetString()}";
        // ffprobe names the codec of a JPEG picture mjpeg.
        var codec = relative.EndsWith(".png", StringComparison.Ordinal) ? "png" : "mjpeg";
        // The expectation follows the width found: 8192 must come with a height of 4096, and any
        // other width is held to 4096x2048. A 2048x1024 picture therefore fails against
        // "4096x2048".
        var expected = width == 8192 ? $"8192x4096 {codec}" : $"4096x2048 {codec}";
        return (relative, expected, actual);
    }

    /// <summary>
    /// Asks a running server for files of the finished catalogue. The host is declared first and so
    /// disposed last, after the client and its responses.
    /// </summary>
    private static async Task CheckServedAsync(string folder)
    {
        await using var host = await DemoServerHost.StartAsync(folder);
        using var client = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };

        // The query must not change the answer: the bytes are compared with the master file on
        // disk.
        var served = await client.GetByteArrayAsync("master.json?version=1.0.0");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes, the length
        // asserted below.
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/rome-colosseum-4k.mp4") { Headers = { Range = new RangeHeaderValue(1000, 1999) } };
        using var range = await client.SendAsync(request);
        using var thumbnail = await client.GetAsync("thumbs/cat-city-walks.jpg");
        using var marker = await client.GetAsync(".complete");

        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(folder, DemoCatalogue.MasterFileName)), served);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(1000, (await range.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal("image/jpeg", thumbnail.Content.Headers.ContentType?.MediaType);
        // A request for .complete must be answered as not found, so this name stays out of what
        // the server gives away.
        Assert.Equal(HttpStatusCode.NotFound, marker.StatusCode);
    }
}
