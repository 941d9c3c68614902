using System.Text.Json;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Frame timings of one run, for the --stats file. Times of the first frame and of the hidden splash are
/// counted from the app's start (<see cref="AppStart"/>); frame times are the real intervals between frames (milliseconds). Main thread only.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> frameMs = new(4096);
    private readonly List<double> workMs = new(4096);
    private readonly List<double> presentMs = new(4096);
    private readonly List<VideoStat> videos = [];

    // Index of the first frame of the measured part (a script's measure step); null measures nothing apart.
    private int? measuredFrom;
    private ThreadCpu? cpuAtMeasure;

    /// <summary>Frames counted so far.</summary>
    public int Frames => frameMs.Count;

    /// <summary>Milliseconds from the app's start to the end of the first frame; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>Milliseconds from the app's start until the app reported its splash screen hidden; null until then.</summary>
    public double? SplashHiddenMs { get; private set; }

    /// <summary>Writes further members of the object (another part's figures) before it is closed.</summary>
    public Action<Utf8JsonWriter>? More { get; set; }

    /// <summary>Seconds of real time covered by the counted frames.</summary>
    public double ElapsedSeconds { get; private set; }

    /// <summary>How the loop was paced ("pacer", or "display" where vertical sync holds the swap); written when set.</summary>
    public string? Pacing { get; set; }

    /// <summary>Frames actually drawn (the others showed no change and kept the last picture); written when set.</summary>
    public long? FramesDrawn { get; set; }

    /// <summary>
    /// Adds one frame: <paramref name="frameMilliseconds"/> since the previous one, <paramref name="workMilliseconds"/>
    /// of it spent before presenting and <paramref name="presentMilliseconds"/> in presenting (where the
    /// software renderer rasterises; NaN when not measured).
    /// </summary>
    public void AddFrame(double frameMilliseconds, double workMilliseconds, double sinceAppStartMs, double presentMilliseconds = double.NaN)
    {
        frameMs.Add(frameMilliseconds);
        workMs.Add(workMilliseconds);
        if (double.IsFinite(presentMilliseconds))
        {
            presentMs.Add(presentMilliseconds);
        }

        ElapsedSeconds += frameMilliseconds / 1000.0;
        FirstFrameMs ??= sinceAppStartMs;
    }

    /// <summary>Reads the process's CPU time by thread kind, for the measured part; none is written without it.</summary>
    public Func<ThreadCpu>? Cpu { get; set; }

    /// <summary>Starts the measured part of the run at the next frame; figures for it go in "measured".</summary>
    public void StartMeasuring()
    {
        measuredFrom = frameMs.Count;
        cpuAtMeasure = Cpu?.Invoke();
    }

    /// <summary>The catalogue videos played, in order.</summary>
    public IReadOnlyList<VideoStat> Videos => videos;

    /// <summary>Adds a catalogue video played in this run.</summary>
    public void AddVideo(VideoStat video) => videos.Add(video);

    /// <summary>Records the first report only; later ones (the splash shown again) change nothing.</summary>
    public void MarkSplashHidden(double sinceAppStartMs) => SplashHiddenMs ??= sinceAppStartMs;

    /// <summary>
    /// The nearest-rank percentile: the smallest sample with at least <paramref name="percent"/>% of the
    /// samples at or below it. NaN for no samples.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> samples, double percent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(percent);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Writes the JSON object: frames, fps, frame_ms_p50, frame_ms_p99, first_frame_ms, splash_hidden_ms,
    /// work_ms_*; the pictures of every catalogue video together (video_frames_decoded, _shown, _dropped),
    /// the first video's tap_to_first_frame_ms, and each video in "videos".
    /// </summary>
    public void WriteJson(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        Number(w, "fps", ElapsedSeconds > 0 ? Frames / ElapsedSeconds : double.NaN);
        Number(w, "frame_ms_p50", Percentile(frameMs, 50));
        Number(w, "frame_ms_p99", Percentile(frameMs, 99));
        Number(w, "first_frame_ms", FirstFrameMs ?? double.NaN);
        Number(w, "splash_hidden_ms", SplashHiddenMs ?? double.NaN);

        // Time spent before handing the frame to the display, without the wait for vertical sync.
        Number(w, "work_ms_p50", Percentile(workMs, 50));
        Number(w, "work_ms_p99", Percentile(workMs, 99));
        Number(w, "present_ms_p50", Percentile(presentMs, 50));
        Number(w, "present_ms_p99", Percentile(presentMs, 99));
        if (Pacing is not null)
        {
            w.WriteString("paced_by", Pacing);
        }

        if (FramesDrawn is { } drawn)
        {
            w.WriteNumber("frames_drawn", drawn);
        }

        w.WriteNumber("video_frames_decoded", videos.Sum(v => v.Decoded));
        w.WriteNumber("video_frames_shown", videos.Sum(v => v.Shown));
        w.WriteNumber("video_frames_dropped", videos.Sum(v => v.Dropped));
        Number(w, "tap_to_first_frame_ms", videos.Count > 0 && videos[0].TapToFirstFrameMs is { } tap ? tap : double.NaN);
        w.WriteStartArray("videos");
        foreach (var v in videos)
        {
            w.WriteStartObject();
            w.WriteString("path", v.Path);
            Number(w, "tap_to_first_frame_ms", v.TapToFirstFrameMs ?? double.NaN);
            Number(w, "open_to_first_frame_ms", v.OpenToFirstFrameMs ?? double.NaN);
            Number(w, "tap_to_uncovered_ms", v.TapToUncoveredMs ?? double.NaN);
            w.WriteNumber("frames_decoded", v.Decoded);
            w.WriteNumber("frames_shown", v.Shown);
            w.WriteNumber("frames_dropped", v.Dropped);
            w.WriteNumber("frames_skipped", v.Skipped);
            w.WriteNumber("frames_late", v.Late);
            if (v.DecoderThreads is { } threads)
            {
                w.WriteNumber("decoder_threads", threads);
            }

            w.WriteBoolean("adaptive", v.Adaptive);
            w.WriteStartArray("heights");
            foreach (int height in v.Heights ?? [])
            {
                w.WriteNumberValue(height);
            }

            w.WriteEndArray();
            w.WriteStartArray("rendition_switches");
            foreach (var change in v.Switches ?? [])
            {
                w.WriteStartObject();
                Number(w, "time_ms", change.TimeMs);
                w.WriteNumber("from_height", change.FromHeight);
                w.WriteNumber("to_height", change.ToHeight);
                w.WriteEndObject();
            }

            w.WriteEndArray();

            if (v.SinceUncovered is { } since)
            {
                w.WriteStartObject("since_uncovered");
                w.WriteNumber("frames_decoded", since.Decoded);
                w.WriteNumber("frames_shown", since.Shown);
                w.WriteNumber("frames_dropped", since.Dropped);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        w.WriteEndArray();
        if (measuredFrom is { } from)
        {
            // The same figures for the frames from the measure step on, without the start-up before it.
            var frames = frameMs.Skip(from).ToList();
            w.WriteStartObject("measured");
            w.WriteNumber("frames", frames.Count);
            Number(w, "seconds", frames.Sum() / 1000.0);
            Number(w, "fps", frames.Count > 0 ? frames.Count / (frames.Sum() / 1000.0) : double.NaN);
            Number(w, "frame_ms_p50", Percentile(frames, 50));
            Number(w, "frame_ms_p99", Percentile(frames, 99));
            Number(w, "frame_ms_max", frames.Count > 0 ? frames.Max() : double.NaN);
            w.WriteNumber("frames_over_16_7_ms", frames.Count(f => f > 16.7));
            var work = workMs.Skip(from).ToList();
            Number(w, "work_ms_p50", Percentile(work, 50));
            Number(w, "work_ms_p99", Percentile(work, 99));
            if (presentMs.Count == frameMs.Count)
            {
                var present = presentMs.Skip(from).ToList();
                Number(w, "present_ms_p50", Percentile(present, 50));
                Number(w, "present_ms_p99", Percentile(present, 99));
            }

            if (cpuAtMeasure is { } before && Cpu?.Invoke() is { } after)
            {
                // CPU seconds from the measure step to the end of the run: the whole process, its main
                // thread and the software rasteriser's threads.
                var used = after - before;
                Number(w, "cpu_s", used.Total);
                Number(w, "cpu_main_s", used.Main);
                Number(w, "cpu_rasteriser_s", used.Rasteriser);
            }

            w.WriteEndObject();
        }

        More?.Invoke(w);
        w.WriteEndObject();
    }

    /// <summary>Writes the statistics to <paramref name="path"/> (through a temporary file, so a reader never sees half).</summary>
    public void WriteFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var tmp = full + ".tmp";
        using (var f = File.Create(tmp))
        {
            WriteJson(f);
        }

        File.Move(tmp, full, overwrite: true);
    }

    // JSON has no NaN: a value that does not exist yet is null.
    private static void Number(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumber(name, Math.Round(value, 3));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
