using System.Globalization;
using System.Runtime.ExceptionServices;

namespace Veltaro.DemoServer;

/// <summary>
/// Makes the demo catalogue: a folder with a master file, a version file, 360 videos in 2K and 4K,
/// 360 photos, thumbnails and the 4K test clip, all drawn by ffmpeg so nothing large is kept in the
/// repository. It is made once per cache folder and reused afterwards.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>The catalogue's folder name inside the cache folder; a new name when its content changes, so
    /// an older catalogue is never mistaken for the current one.</summary>
    public const string FolderName = "demo-catalogue-v6";

    public const string MasterFileName = "master.json";

    public const string VersionFileName = "version.json";

    public const string TestClipName = "test4k.mp4";

    /// <summary>Written last: a folder without it is a half-made one from an interrupted run.</summary>
    internal const string MarkerName = ".complete";

    internal const int Width4K = 3840;
    internal const int Height4K = 1920;
    internal const int Width2K = 2048;
    internal const int Height2K = 1024;

    /// <summary>
    /// The renditions of an item streamed as an HLS ladder, largest first, with their video bit rates: whole
    /// equirectangular pictures, twice as wide as high. The lowest is wide enough for the loading sequence's
    /// resolution check, so a stream that begins low (as the rate logic always does) is uncovered after its first
    /// second instead of after the sequence's longest wait.
    /// </summary>
    internal static readonly (int Width, int Height, int Kbps)[] Ladder = [(4320, 2160, 12000), (2160, 1080, 5000), (1080, 540, 1500)];

    // Stands in an ffmpeg argument for the folder being made, which is known only when the jobs run.
    private const string StagingToken = "{staging}";

    private const string PartialSuffix = ".partial-";
    private const string WorkSuffix = ".work-";
    private static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    /// <summary>$XDG_CACHE_HOME/veltaro, or ~/.cache/veltaro when that is unset or not absolute.</summary>
    public static string DefaultCacheFolder() =>
        DefaultCacheFolder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultCacheFolder(string? xdgCacheHome, string home) =>
        !string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)
            ? Path.Combine(xdgCacheHome, "veltaro")
            : Path.Combine(home, ".cache", "veltaro");

    /// <summary>
    /// Returns <c>&lt;cacheFolder&gt;/demo-catalogue-v6</c>, making it first unless a complete one is there.
    /// The catalogue is made in a separate folder and moved into place when complete, so an interrupted run
    /// leaves nothing that looks finished, and two processes making it at once both end with a good one.
    /// Takes well under a minute on a few cores; runs ffmpeg several times in parallel.
    /// </summary>
    /// <param name="cacheFolder">Where the catalogue is kept; created when missing.</param>
    /// <param name="progress">Told after each finished file, on a thread-pool thread.</param>
    /// <param name="cancellationToken">Stops the running ffmpeg processes and removes the half-made folder.</param>
    /// <exception cref="InvalidOperationException">ffmpeg or the font is missing (the message names the Debian
    /// package), or an ffmpeg run failed.</exception>
    public static Task<string> EnsureAsync(string cacheFolder, IProgress<DemoProgress>? progress, CancellationToken cancellationToken) =>
        EnsureAsync(cacheFolder, progress, "ffmpeg", cancellationToken);

    internal static async Task<string> EnsureAsync(string cacheFolder, IProgress<DemoProgress>? progress, string ffmpeg, CancellationToken cancellationToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheFolder);
        var cache = Path.GetFullPath(cacheFolder);
        var final = Path.Combine(cache, FolderName);
        if (IsComplete(final))
        {
            return final;
        }

        Directory.CreateDirectory(cache);
        RemoveStaleLeftovers(cache);

        var id = Guid.NewGuid().ToString("N");
        var staging = Path.Combine(cache, FolderName + PartialSuffix + id);
        var workPath = Path.Combine(cache, FolderName + WorkSuffix + id);
        Directory.CreateDirectory(workPath);
        try
        {
            var runner = new FfmpegRunner(ffmpeg, workPath);
            await runner.CheckAvailableAsync(cancellationToken);

            foreach (var folder in new[] { "media", "photos", "thumbs" })
            {
                Directory.CreateDirectory(Path.Combine(staging, folder));
            }

            var jobs = PlanJobs(new EquirectPainter(new WorkFolder(workPath)));
            await RunJobsAsync(runner, jobs, staging, progress, cancellationToken);
            await MarkAmbisonicSoundAsync(staging, cancellationToken);

            await File.WriteAllBytesAsync(Path.Combine(staging, MasterFileName), MasterFileWriter.Master(DemoContent.Categories, DemoContent.Items), cancellationToken);
            await File.WriteAllBytesAsync(Path.Combine(staging, VersionFileName), MasterFileWriter.Version(), cancellationToken);
            await File.WriteAllTextAsync(Path.Combine(staging, MarkerName), FolderName + " complete\n", cancellationToken);
            progress?.Report(new DemoProgress(jobs.Count + 1, jobs.Count + 1, "Wrote " + MasterFileName));

            MoveIntoPlace(staging, final);
            return final;
        }
        finally
        {
            TryDelete(workPath);
            TryDelete(staging);
        }
    }

    internal static bool IsComplete(string folder) =>
        File.Exists(Path.Combine(folder, MarkerName)) && File.Exists(Path.Combine(folder, MasterFileName));

    private static void MoveIntoPlace(string staging, string final)
    {
        if (Directory.Exists(final))
        {
            if (IsComplete(final))
            {
                return;
            }

            Directory.Delete(final, recursive: true);
        }

        try
        {
            Directory.Move(staging, final);
        }
        catch (IOException) when (IsComplete(final))
        {
            // Another process finished first; its catalogue is as good as this one.
        }
    }

    private static List<FfmpegJob> PlanJobs(EquirectPainter painter)
    {
        var jobs = new List<FfmpegJob>();
        foreach (var item in DemoContent.Items)
        {
            if (item.Kind == DemoMediaKind.Video)
            {
                jobs.Add(VideoJob(painter, item, Width4K, Height4K, "4K", item.Video4KPath, item.Seconds * 4.0));
                jobs.Add(VideoJob(painter, item, Width2K, Height2K, "2K", item.Video2KPath, item.Seconds * 1.2));
                if (item.Hls)
                {
                    jobs.Add(LadderJob(painter, item));
                }
            }
            else
            {
                var png = item.PhotoFormat == "png";
                var graph = painter.Photo(item, png ? "rgb24" : "yuvj420p");
                string[] codec = png ? ["-c:v", "png"] : ["-c:v", "mjpeg", "-q:v", "2"];
                jobs.Add(new FfmpegJob(item.PhotoPath, item.PhotoWidth / 1024.0, [.. GraphInput(graph), "-map", "[v]", "-frames:v", "1", .. codec, "-update", "1"]));
            }

            jobs.Add(ThumbnailJob(painter, item.Name, item.ThumbnailPath, item.Hue, 0.75, Kind(item)));
        }

        foreach (var category in DemoContent.Categories)
        {
            jobs.Add(ThumbnailJob(painter, category.Name, category.ThumbnailPath, category.Hue, 0.45, "CATEGORY"));
        }

        jobs.Add(new FfmpegJob(TestClipName, 2, [.. GraphInput(painter.TestClip(Width4K, Height4K)), "-map", "[v]", .. H264(2)]));

        // Longest first, so the last ones to finish are short.
        return [.. jobs.OrderByDescending(j => j.Cost)];

        static string Kind(DemoItem item) => (item.Kind, item.Stereo) switch
        {
            (DemoMediaKind.Video, DemoStereo.None) => "360° VIDEO",
            (DemoMediaKind.Video, _) => "360° VIDEO · 3D",
            (_, DemoStereo.None) => "360° PHOTO",
            _ => "360° PHOTO · 3D",
        };
    }

    private static FfmpegJob VideoJob(EquirectPainter painter, DemoItem item, int width, int height, string quality, string output, double cost)
    {
        var graph = painter.Video(item, width, height, quality);
        List<string> arguments = [.. GraphInput(graph)];
        if (item.ToneHz > 0)
        {
            var tone = string.Create(CultureInfo.InvariantCulture, $"sine=frequency={item.ToneHz}:sample_rate=48000:duration={item.Seconds},volume=0.1");
            // AmbiX (ACN order W, Y, Z, X; SN3D) of a tone from the east, 90° clockwise from ahead: W = s, Y = -s.
            string[] field = item.AmbisonicSound ? ["-af", "pan=4.0|c0=c0|c1=-1*c0|c2=0*c0|c3=0*c0", "-b:a", "192k"] : ["-b:a", "64k"];
            arguments.AddRange(["-f", "lavfi", "-i", tone, "-map", "[v]", "-map", "0:a", "-c:a", "aac", .. field]);
        }
        else
        {
            arguments.AddRange(["-map", "[v]"]);
        }

        arguments.AddRange(H264(item.Seconds));
        return new FfmpegJob(output, cost, arguments);
    }

    // ffmpeg writes four-channel AAC but not the box that says it is a sound field.
    private static async Task MarkAmbisonicSoundAsync(string staging, CancellationToken cancellationToken)
    {
        foreach (var item in DemoContent.Items.Where(i => i.AmbisonicSound && i.ToneHz > 0))
        {
            foreach (var video in new[] { item.Video2KPath, item.Video4KPath })
            {
                string path = Path.Combine(staging, video);
                await File.WriteAllBytesAsync(path, AmbisonicBox.Insert(await File.ReadAllBytesAsync(path, cancellationToken)), cancellationToken);
            }
        }
    }

    /// <summary>
    /// The HLS ladder of <paramref name="item"/>: a VOD master playlist over one rendition a size of <see cref="Ladder"/>,
    /// each in segments of one second (a key frame every second) with the item's sound, written by one ffmpeg run.
    /// </summary>
    private static FfmpegJob LadderJob(EquirectPainter painter, DemoItem item)
    {
        List<string> arguments = ["-filter_complex", painter.Ladder(item, [.. Ladder.Select(r => (r.Width, r.Height))])];
        var streams = new List<string>();
        for (int i = 0; i < Ladder.Length; i++)
        {
            string kbps = Ladder[i].Kbps.ToString(CultureInfo.InvariantCulture);
            string bits = string.Create(CultureInfo.InvariantCulture, $"{Ladder[i].Kbps * 2}k");
            arguments.AddRange(["-map", $"[v{i}]", $"-b:v:{i}", kbps + "k", $"-maxrate:v:{i}", kbps + "k", $"-bufsize:v:{i}", bits]);
            streams.Add(item.ToneHz > 0 ? $"v:{i},a:{i},name:{Ladder[i].Height}p" : $"v:{i},name:{Ladder[i].Height}p");
        }

        if (item.ToneHz > 0)
        {
            var tone = string.Create(CultureInfo.InvariantCulture, $"sine=frequency={item.ToneHz}:sample_rate=48000:duration={item.Seconds},volume=0.1");
            arguments.InsertRange(0, ["-f", "lavfi", "-i", tone]);
            foreach (var _ in Ladder)
            {
                arguments.AddRange(["-map", "0:a"]);
            }

            arguments.AddRange(["-c:a", "aac", "-b:a", "64k"]);
        }

        var folder = Path.GetDirectoryName(item.HlsMasterPath)!;
        arguments.AddRange([
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-r", "30", "-g", "30", "-keyint_min", "30", "-sc_threshold", "0",
            "-t", item.Seconds.ToString(CultureInfo.InvariantCulture),
            "-f", "hls", "-hls_time", "1", "-hls_playlist_type", "vod",
            "-hls_segment_filename", Path.Combine(StagingToken, folder, "%v", "segment%03d.ts"),
            "-master_pl_name", Path.GetFileName(item.HlsMasterPath), "-var_stream_map", string.Join(' ', streams)]);

        // ffmpeg writes the master beside the renditions' folders, and each rendition's playlist as named here.
        return new FfmpegJob(Path.Combine(folder, "%v", "index.m3u8"), item.Seconds * 5.5, arguments);
    }

    private static FfmpegJob ThumbnailJob(EquirectPainter painter, string name, string output, double hue, double brightness, string kind) =>
        new(output, 0.1, [.. GraphInput(painter.Thumbnail(name, kind, hue, brightness)), "-map", "[v]", "-frames:v", "1", "-c:v", "mjpeg", "-q:v", "3", "-update", "1"]);

    private static string[] GraphInput(string graph) => ["-filter_complex", graph];

    /// <summary>Encoder settings for a clip of <paramref name="seconds"/>. The length is a duration rather than a
    /// frame count: a frame limit on the picture would also end the sound track early.</summary>
    private static string[] H264(int seconds) =>
    [
        "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-r", "30", "-g", "60",
        "-t", seconds.ToString(CultureInfo.InvariantCulture), "-movflags", "+faststart",
    ];

    private static async Task RunJobsAsync(FfmpegRunner runner, List<FfmpegJob> jobs, string staging, IProgress<DemoProgress>? progress, CancellationToken cancellationToken)
    {
        var total = jobs.Count + 1;
        var done = 0;
        var gate = new object();
        progress?.Report(new DemoProgress(0, total, "Making the demo catalogue"));

        var options = new ParallelOptions
        {
            CancellationToken = cancellationToken,

            // Each ffmpeg uses several threads itself; a few at a time keep every core busy without thrashing.
            MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6),
        };
        try
        {
            await Parallel.ForEachAsync(jobs, options, async (job, token) =>
            {
                var output = Path.Combine(staging, job.Output);
                string[] arguments = [.. job.Arguments.Select(a => a.Replace(StagingToken, staging, StringComparison.Ordinal))];
                await runner.RunAsync(["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. arguments, output], job.Output, token);
                lock (gate)
                {
                    done++;
                    progress?.Report(new DemoProgress(done, total, "Made " + job.Output));
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is not OperationCanceledException) is { } first)
        {
            ExceptionDispatchInfo.Throw(first);
        }
    }

    private static void RemoveStaleLeftovers(string cache)
    {
        foreach (var folder in Directory.EnumerateDirectories(cache, FolderName + ".*"))
        {
            var name = Path.GetFileName(folder);
            if ((name.Contains(PartialSuffix, StringComparison.Ordinal) || name.Contains(WorkSuffix, StringComparison.Ordinal))
                && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > StaleAfter)
            {
                TryDelete(folder);
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed record FfmpegJob(string Output, double Cost, IReadOnlyList<string> Arguments);
}
