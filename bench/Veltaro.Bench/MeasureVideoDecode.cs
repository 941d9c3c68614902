using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Veltaro.Desktop.Media;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.Bench;

/// <summary>
/// Whole-process figures for 4K video, which BenchmarkDotNet's per-call timing cannot give: this
/// process playing a clip through <see cref="LibVlcMediaPlayer"/> in real time (decode to memory, a
/// pump every 16 ms copying each new picture into the frame, as the window's loop does, with no window),
/// then <c>ffmpeg -i CLIP -pix_fmt rgba -f null -</c> on the same file, CPU time and peak memory of each
/// (getrusage for this process, GNU time for ffmpeg: Debian package 'time'). Run:
/// <c>dotnet run -c Release -- video [CLIP] [--threads N] [--libvlc OPTION]… [--player-only]</c>; CLIP is a file or an
/// http address (streamed, as the app streams a catalogue video); without CLIP, a 20 s
/// 3840×1920 clip is made from the demo catalogue's 4K video. <c>--threads</c> fixes libvlc's decoder
/// threads (0: libvlc's own choice) instead of the player's rule, <c>--libvlc</c> adds an option of
/// libvlc's own (such as <c>--file-caching=1000</c>); <c>--player-only</c> leaves ffmpeg out
/// and ends with one line <c>shown N decoded N late N threads N</c> for scripts (bench/peers.sh's decode floor).
/// </summary>
public static class MeasureVideoDecode
{
    private const int RusageSelf = 0;

    public static async Task<int> RunAsync(string[] args)
    {
        int? threads = null;
        bool playerOnly = false;
        var libVlcArguments = new List<string> { "--aout=adummy" };
        string? clipArg = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--threads" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n >= 0:
                    threads = n;
                    i++;
                    break;
                case "--libvlc" when i + 1 < args.Length:
                    libVlcArguments.Add(args[++i]);
                    break;
                case "--player-only":
                    playerOnly = true;
                    break;
                default:
                    clipArg = args[i];
                    break;
            }
        }

        string clip = clipArg is null ? await MakeClipAsync() : clipArg.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? clipArg : Path.GetFullPath(clipArg);
        Console.WriteLine($"clip: {clip}");
        Console.WriteLine(await ExternalTools.RunAsync("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,nb_frames:format=duration", "-of", "compact", clip));

        var player = MeasurePlayer(clip, threads, libVlcArguments);
        string playerRow = Invariant($"| LibVlcMediaPlayer, I420 planes to the frame | {player.Wall:F1} | {player.Cpu:F1} | {player.PeakMiB:F0} | {player.Counts.Shown} / {player.Counts.Skipped} | {player.CopyP50:F1} / {player.CopyP99:F1} |");
        if (playerOnly)
        {
            Console.WriteLine(playerRow);
            Console.WriteLine(Invariant($"shown {player.Run?.Shown ?? 0} decoded {player.Run?.Decoded ?? 0} late {player.Run?.LostByLibVlc ?? 0} threads {player.Run?.DecoderThreads}"));
            return 0;
        }

        // GNU time reports the child's own peak; getrusage's child figure would start from this
        // process's size at the fork.
        var timings = Path.GetTempFileName();
        var wall = Stopwatch.StartNew();
        await ExternalTools.RunAsync("/usr/bin/time", "-f", "%U %S %M", "-o", timings, "ffmpeg", "-nostdin", "-v", "error", "-i", clip, "-pix_fmt", "rgba", "-f", "null", "-");
        var ffmpegWall = wall.Elapsed.TotalSeconds;
        var parts = File.ReadAllText(timings).Trim().Split(' ').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        File.Delete(timings);
        var ffmpegCpu = parts[0] + parts[1];
        var after = (CpuSeconds: ffmpegCpu, MaxRssMiB: parts[2] / 1024);

        Console.WriteLine();
        Console.WriteLine("| Run | Wall s | CPU s | Peak MiB | Pictures shown / skipped | Frame copy ms p50 / p99 |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Console.WriteLine(playerRow);
        Console.WriteLine(Invariant($"| ffmpeg -pix_fmt rgba -f null | {ffmpegWall:F1} | {ffmpegCpu:F1} | {after.MaxRssMiB:F0} | | |"));
        Console.WriteLine(Invariant($"| ratio player / ffmpeg | | {player.Cpu / ffmpegCpu:F2} | {player.PeakMiB / after.MaxRssMiB:F2} | | |"));
        return 0;
    }

    private static PlayerFigures MeasurePlayer(string clip, int? threads, IReadOnlyList<string> libVlcArguments)
    {
        var options = new LibVlcPlayerOptions { LibVlcArguments = libVlcArguments };
        using var player = new LibVlcMediaPlayer(threads is { } n ? options with { DecoderThreads = n } : options);
        bool done = false;
        player.PlayerEvent += (_, kind, _) => done |= kind is MediaPlayerEvent.FinishedPlaying or MediaPlayerEvent.Error or MediaPlayerEvent.Stalled;
        var copies = new List<double>(1024);
        var start = Usage(RusageSelf);
        var wall = Stopwatch.StartNew();
        player.Open(MediaLocation.AbsolutePathOrUrl, clip, autoPlay: true);
        var frame = Stopwatch.StartNew();
        while (!done && wall.Elapsed.TotalSeconds < 120)
        {
            long shownBefore = player.FrameCounts.Shown;
            var pump = Stopwatch.StartNew();
            player.Pump();
            if (player.FrameCounts.Shown != shownBefore)
            {
                copies.Add(pump.Elapsed.TotalMilliseconds);
            }

            // A 60 Hz loop: sleep the rest of the 16.7 ms.
            var rest = 16.7 - frame.Elapsed.TotalMilliseconds;
            if (rest > 1)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            }

            frame.Restart();
        }

        var end = Usage(RusageSelf);
        var run = player.CurrentRun;
        copies.Sort();
        return new PlayerFigures(
            run,
            wall.Elapsed.TotalSeconds,
            end.CpuSeconds - start.CpuSeconds,
            end.MaxRssMiB,
            player.FrameCounts,
            copies.Count == 0 ? double.NaN : copies[copies.Count / 2],
            copies.Count == 0 ? double.NaN : copies[Math.Min(copies.Count - 1, (int)Math.Ceiling(copies.Count * 0.99) - 1)]);
    }

    private static async Task<string> MakeClipAsync()
    {
        var catalogue = await Veltaro.DemoServer.DemoCatalogue.EnsureAsync(Veltaro.DemoServer.DemoCatalogue.DefaultCacheFolder(), null, CancellationToken.None);
        var source = Path.Combine(catalogue, "media", "rome-colosseum-4k.mp4");
        var clip = Path.Combine(Path.GetTempPath(), "veltaro-bench-4k-20s.mp4");
        if (!File.Exists(clip))
        {
            await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-stream_loop", "2", "-i", source, "-c", "copy", "-t", "20", clip);
        }

        return clip;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static (double CpuSeconds, double MaxRssMiB) Usage(int who)
    {
        // struct rusage on x86-64 Linux: two timevals, then 14 longs starting with ru_maxrss (KiB).
        var usage = new long[18];
        if (getrusage(who, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }

        double cpu = usage[0] + (usage[1] / 1e6) + usage[2] + (usage[3] / 1e6);
        return (cpu, usage[4] / 1024.0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, [Out] long[] usage);

    private sealed record PlayerFigures(VideoRun? Run, double Wall, double Cpu, double PeakMiB, VideoFrameCounts Counts, double CopyP50, double CopyP99);
}
