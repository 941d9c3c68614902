using System.Diagnostics;
using System.Numerics;
using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Rendering;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;
using Key = Veltaro.Engine.Platform.Key;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The one main loop, paced by <see cref="Pacer"/>: each frame the window follows its size, the script
/// acts, the keys and the mouse turn the virtual phone, the player hands over its news, the world steps
/// (and draws in its render phase), a screenshot is taken when asked, and the frame is presented. It ends
/// when the window closes, the app quits, the --exit-after time has passed, or the script ends or fails.
/// Whatever sums up frames watches <see cref="FramePresented"/> rather than being called from the loop.
/// Main thread only.
/// </summary>
public sealed class MainLoop(DesktopWindow window, LaunchOptions options, DesktopLogHub log)
{
    /// <summary>Degrees a second the arrow keys turn the virtual phone.</summary>
    private const float KeyTurnSpeed = 90;

    /// <summary>Degrees per pixel of a right-mouse drag.</summary>
    private const float DragTurn = 0.25f;

    /// <summary>
    /// Longest wait for window events after a frame that drew nothing. Input, a video picture, a player's
    /// report, an HTTP answer and a routine's timed wait end it sooner; anything else the app only polls
    /// (an Update that watches a state, a routine waiting on a condition) is seen this much later at most.
    /// </summary>
    private const double IdleWaitSeconds = 0.2;

    private double? firstFrameAt;
    private string? pendingShot;

    /// <summary>Raised once a frame has been presented, with its times.</summary>
    public event Action<FrameTimes>? FramePresented;

    public FramePacer Pacer { get; } = new(60);

    /// <summary>Takes a screenshot of the next frame drawn at <paramref name="path"/> (a script's step).</summary>
    public void RequestScreenshot(string path) => pendingShot = path;

    /// <summary>
    /// Shows <paramref name="draw"/> (given the seconds since the start) each frame until <paramref name="done"/>
    /// holds; false when the window was closed or the --exit-after time passed first.
    /// </summary>
    public bool ShowUntil(Func<bool> done, Action<double> draw)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            Pacer.WaitForDeadline();
            bool final = DesktopWindow.CloseRequested || ExitAfterPassed();
            double now = clock.Elapsed.TotalSeconds;
            window.BeginFrame();
            draw(now);
            if (final && options.ScreenshotPath is not null)
            {
                DesktopWindow.SaveScreenshot(Path.GetFullPath(options.ScreenshotPath));
            }

            FrameDone((now - last) * 1000, 0);
            last = now;
            if (final)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Runs <paramref name="world"/> on <paramref name="platform"/> until the run ends; returns the exit code.</summary>
    public int Run(World world, DesktopPlatform platform, ScriptRunner? runner)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int exitCode = ExitCodes.Ok;
        while (true)
        {
            bool final = DesktopWindow.CloseRequested || platform.App.QuitRequested || ExitAfterPassed() || (runner?.QuitRequested ?? false);
            if (runner?.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                log.WriteToFileOnly(failure);
                exitCode = ExitCodes.ScriptFailed;
                final = true;
            }

            Pacer.WaitForDeadline();
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Clamp(now - last, 0, 0.25);
            last = now;

            window.FollowScreen(platform.Input, world);
            window.FollowFocus();
            if (platform.Input.FullScreenToggled)
            {
                DesktopWindow.ToggleFullScreen();
            }

            window.Waker?.FrameStarting();
            runner?.Tick();
            TurnGyro(platform, (float)dt);
            platform.DeliverPlayerNews();

            window.BeginFrame();
            double workStart = clock.Elapsed.TotalMilliseconds;
            window.MustDraw = pendingShot is not null || (final && options.ScreenshotPath is not null) || options.ShowEquirectPath is not null;
            world.Step(dt);
            if (options.ShowEquirectPath is not null && Camera.main is { } cam)
            {
                cam.transform.rotation = VirtualGyro.ViewFor(platform.Gyro.Attitude);
            }

            if (final && options.ScreenshotPath is not null)
            {
                pendingShot = Path.GetFullPath(options.ScreenshotPath);
            }

            if (pendingShot is not null)
            {
                DesktopWindow.SaveScreenshot(pendingShot);
                pendingShot = null;
            }

            window.UpdateCursor();
            double work = clock.Elapsed.TotalMilliseconds - workStart;
            FrameDone(dt * 1000, work, final ? null : () => IdleSeconds(world, runner));
            if (final)
            {
                return exitCode;
            }
        }
    }

    private void FrameDone(double frameMs, double workMs, Func<double>? idleSeconds = null)
    {
        double presentMs = window.Present(idleSeconds);
        Pacer.FramePresented();
        firstFrameAt ??= Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        FramePresented?.Invoke(new FrameTimes(frameMs, workMs, presentMs, AppStart.ElapsedMs));
    }

    // How long the loop may wait for events after a frame that drew nothing: until the next timed routine,
    // the end of a script's wait (a script acting or watching needs every frame) or the --exit-after time.
    private double IdleSeconds(World world, ScriptRunner? runner)
    {
        double wait = IdleWaitSeconds;
        if (world.NextTimedResume is { } due)
        {
            wait = Math.Min(wait, due - world.Time);
        }

        // A focused field's caret appears and goes by itself: the frame where it turns is drawn on time.
        if (EventSystem.current?.FocusedInput is { isActiveAndEnabled: true })
        {
            wait = Math.Min(wait, UiRenderer.NextCaretTurn(world.Time) - world.Time);
        }

        if (runner is { Finished: false })
        {
            wait = runner.IdleUntil is { } until ? Math.Min(wait, until - world.Time) : 0;
        }

        if (options.ExitAfterSeconds is double limit && firstFrameAt is double start)
        {
            wait = Math.Min(wait, start + limit - (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency));
        }

        return wait;
    }

    private bool ExitAfterPassed() =>
        options.ExitAfterSeconds is double limit && firstFrameAt is double start
        && (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency) - start >= limit;

    private void TurnGyro(DesktopPlatform platform, float dt)
    {
        var input = platform.Input;
        var gyro = platform.Gyro;
        if (EventSystem.current?.FocusedInput is null)
        {
            float yaw = (input.IsKeyDown(Key.Right) ? 1 : 0) - (input.IsKeyDown(Key.Left) ? 1 : 0);
            float pitch = (input.IsKeyDown(Key.Up) ? 1 : 0) - (input.IsKeyDown(Key.Down) ? 1 : 0);
            if (yaw != 0 || pitch != 0)
            {
                gyro.Turn(yaw * KeyTurnSpeed * dt, pitch * KeyTurnSpeed * dt);
            }
        }

        if (input.LookDrag != Vector2.Zero)
        {
            gyro.Turn(-input.LookDrag.X * DragTurn, input.LookDrag.Y * DragTurn);
        }

        // M in VR captures the mouse, which then turns the head; M again, or leaving VR, releases it.
        bool stereo = platform.Vr.DrawsStereo;
        bool captured = window.MouseCaptured;
        if ((stereo && input.WasKeyPressed(Key.M) && EventSystem.current?.FocusedInput is null) || (captured && !stereo))
        {
            window.CaptureMouse(!captured && stereo);
        }
        else if (captured)
        {
            var delta = DesktopWindow.MouseDelta;
            gyro.Turn(delta.X * DragTurn, -delta.Y * DragTurn);
        }
    }
}
