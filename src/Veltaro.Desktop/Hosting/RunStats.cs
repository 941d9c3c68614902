using Veltaro.Desktop.Media;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The run's figures for --stats: the times of every presented frame, when the splash screen went, how long
/// each catalogue video kept the user waiting, and VR mode's figures. They watch the loop's presented frames
/// and the world's frames (<see cref="World.FrameStarted"/>, <see cref="World.FrameEnded"/>) instead of being
/// fed by the loop. Main thread only.
/// </summary>
public sealed class RunStats
{
    private readonly FrameStats frames = new();
    private readonly VideoWaits videoWaits = new();
    private VrStats? vr;

    /// <summary>Counts the frames <paramref name="loop"/> presents from now on.</summary>
    public RunStats(MainLoop loop) =>
        loop.FramePresented += t =>
        {
            frames.AddFrame(t.FrameMs, t.WorkMs, t.SinceAppStartMs, t.PresentMs);
            vr?.AddFrame(t.FrameMs, t.SinceAppStartMs);
        };

    /// <summary>The frame figures so far.</summary>
    public FrameStats Frames => frames;

    /// <summary>Starts the measured part of the run at the next frame (a script's measure step).</summary>
    public void StartMeasuring() => frames.StartMeasuring();

    /// <summary>
    /// Watches <paramref name="world"/>'s frames as <paramref name="window"/> draws them: the catalogue videos
    /// of the platform's player, VR mode, and <paramref name="splash"/> (when the app has one) going.
    /// </summary>
    public void Watch(World world, DesktopPlatform platform, DesktopWindow window, SceneObject? splash)
    {
        vr = new VrStats(world, platform.Input, window.Renderer, window.Textures, () => platform.Player?.FrameCounts);
        frames.More = vr.Write;
        frames.Cpu = () => ThreadCpu.Read(Environment.ProcessId);

        // The waits of a catalogue video: the tap that opened it (the frame's start), its first picture, the covers coming off.
        double? frameStart = null;
        world.FrameStarted += () => frameStart = platform.Player?.ClockSeconds;
        world.FrameEnded += () =>
        {
            if (platform.Player is { } player && frameStart is { } start)
            {
                bool tapped = platform.Input.Touches.Any(t => t.Phase == TouchPhase.Ended);
                videoWaits.Observe(player.ClockSeconds, tapped ? start : null, player.CurrentRun, VideoWaits.ShowsUncovered(world, player.Frame));
            }

            if (splash is not null && !splash.activeInHierarchy)
            {
                frames.MarkSplashHidden(AppStart.ElapsedMs);
            }
        };
    }

    /// <summary>
    /// Writes the figures to <paramref name="path"/> with how the loop was paced, the frames drawn and the
    /// videos <paramref name="player"/> played; a file that cannot be written is said on the console.
    /// </summary>
    public void Write(string path, FramePacer pacer, long framesDrawn, LibVlcMediaPlayer? player)
    {
        frames.Pacing = pacer.Probing ? null : pacer.DisplayPaces ? "display" : "pacer";
        frames.FramesDrawn = framesDrawn;
        if (player is not null)
        {
            foreach (var video in videoWaits.Stats(player.Runs))
            {
                frames.AddVideo(video);
            }
        }

        try
        {
            frames.WriteFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The statistics could not be written to {path} ({ex.Message}).");
        }
    }
}
