using System.Diagnostics;
using System.Numerics;
using Image = Veltaro.Engine.UI.Image;
using Key = Veltaro.Engine.Platform.Key;
using Raylib_cs;
using Veltaro.App.App;
using Veltaro.App.Diagnostics;
using Veltaro.App.Scene;
using Veltaro.DemoServer;
using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Downloads;
using Veltaro.Desktop.Media;
using Veltaro.Desktop.Rendering;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;
using Veltaro.Engine;
using Veltaro.Desktop.Platform;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// A real run: checks the options, opens the window, prepares the demo server when no server is
/// configured (showing its progress), builds the world on the real platform services and runs the one
/// main loop: input → script → world step (which renders) → screenshot → present.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const string Title = "Veltaro 360";
    private const int PortraitWidth = 540;
    private const int PortraitHeight = 960;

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

    private readonly LaunchOptions options;
    private readonly LaunchPlan plan;
    private readonly IReadOnlyList<ScriptStep>? script;
    private readonly FrameStats stats = new();
    private readonly FramePacer pacer = new(60);
    private readonly VideoWaits videoWaits = new();
    private readonly DesktopLogHub log;
    private readonly DesktopInput input = new();
    private readonly VirtualGyro gyro = new();
    private readonly StbImageCodec images = new();
    private DesktopHttp? http;
    private WindowWaker? waker;
    private DemoServerHost? demoServer;
    private FontAtlas? fonts;
    private TextureCache? textures;
    private EquirectShader? equirect;
    private LensDistortion? lens;
    private SceneRenderer? renderer;
    private UiRenderer? uiRenderer;
    private World? world;
    private DesktopAppServices? app;
    private Vr.VrRuntime? vr;
    private NullMediaPlayer? nullPlayer;
    private LibVlcMediaPlayer? player;
    private HttpBackgroundDownloads? downloads;
    private SceneObject? splash;
    private ScriptRunner? runner;
    private WalkSite? walkSite;
    private VrStats? vrStats;
    private string? pendingShot;

    // Whether this frame was drawn (a frame whose picture would not change is not; see RedrawPolicy), and
    // whether it must be (a screenshot is taken of it).
    private readonly RedrawPolicy redraw = new();
    private bool frameDrawn = true;
    private bool focused;
    private bool mustDraw;
    private MouseCursor cursor = MouseCursor.Default;
    private bool windowOpen;
    private bool mouseCaptured;
    private double? firstFrameAt;
    private float dpiScale = 1;
    private ScreenOrientation appliedOrientation = ScreenOrientation.Portrait;

    private DesktopHost(LaunchOptions options, LaunchPlan plan, IReadOnlyList<ScriptStep>? script, DesktopLogHub log)
    {
        this.options = options;
        this.plan = plan;
        this.script = script;
        this.log = log;
    }

    /// <summary>Runs the app for <paramref name="options"/>; returns the process exit code. Bad input throws <see cref="UsageException"/>.</summary>
    public static int Run(LaunchOptions options)
    {
        foreach (var name in options.WalkWithout)
        {
            if (!RandomWalk.ActionClasses.Contains(name))
            {
                throw new UsageException($"--walk-without: no action class \"{name}\"; the classes are {string.Join(", ", RandomWalk.ActionClasses)}.");
            }
        }

        var plan = LaunchPlan.Resolve(options, Environment.GetEnvironmentVariable);
        CrashPointKill.InstallFromEnvironment();
        if (options.ScriptPath is not null && options.WalkSeed is not null)
        {
            throw new UsageException("--script and --walk cannot be combined: a walk makes its own steps.");
        }

        var script = options.ScriptPath is null ? null : ScriptParser.ParseFile(options.ScriptPath);
        foreach (var (flag, path) in new[] { ("--show-equirect", options.ShowEquirectPath) })
        {
            if (path is not null && !File.Exists(path))
            {
                throw new UsageException($"{flag}: no file {path}.");
            }
        }

        LaunchPlan.PrepareDataFolder(plan.DataFolder);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");
            Console.Error.WriteLine("Run the app on a virtual display instead, for example:");
            Console.Error.WriteLine("  xvfb-run -a ./run --exit-after 6 --screenshot shot.png");
            return ExitCodes.BadInput;
        }

        using var host = new DesktopHost(options, plan, script, new DesktopLogHub(plan.DataFolder));
        return host.Execute();
    }

    public void Dispose()
    {
        textures?.Dispose();
        equirect?.Dispose();
        lens?.Dispose();
        renderer?.Panels?.Dispose();
        uiRenderer?.Dispose();
        fonts?.Dispose();
        waker?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }

        player?.Dispose();
        downloads?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        http?.Dispose();
        if (demoServer is not null)
        {
            demoServer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }

        walkSite?.Dispose();
        log.Dispose();
    }

    private static double SinceAppStartMs => AppStart.ElapsedMs;

    private int Execute()
    {
        log.Log(LogKind.Log, $"{Title} {CommandLine.AppVersion}: data in {plan.DataFolder}", "");
        OpenWindow();
        if (!windowOpen)
        {
            return ExitCodes.Failure;
        }

        var settings = plan.Settings;
        if (plan.StartDemoServer && options.ShowEquirectPath is null && options.ShowText is null)
        {
            var prepared = PrepareDemoServer();
            if (prepared.Quit)
            {
                return Finish(ExitCodes.Ok);
            }

            if (demoServer is not null && (options.WalkSeed is not null || (script?.Any(s => s.Command == ScriptCommand.Fault) ?? false)))
            {
                ServeWalkSite();
            }

            if (demoServer is not null)
            {
                settings = AppSettings.ForServer(demoServer.BaseAddress, settings);
                if (string.IsNullOrEmpty(settings.test4KFile))
                {
                    settings = settings with { test4KFile = DemoCatalogue.TestClipName };
                }

                log.Log(LogKind.Log, $"Demo catalogue served at {demoServer.BaseAddress} from {demoServer.RootFolder}", "");
            }
        }

        BuildWorld(settings);
        return MainLoop();
    }

    /// <summary>
    /// A walk, or a script with fault steps, gets a private copy of the demo catalogue with media that cannot
    /// play, served by its own server whose faults the steps switch.
    /// </summary>
    private void ServeWalkSite()
    {
        var site = WalkSite.Create(demoServer!.RootFolder, Path.GetTempPath());
        demoServer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        demoServer = null;
        walkSite = site;
        demoServer = DemoServerHost.StartAsync(site.Folder).GetAwaiter().GetResult();
        site.Server = demoServer;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it doubles the pixels a software rasteriser makes on every frame, and the
        // renderer draws its own smooth edges (see Shapes.Smooth).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(PortraitWidth, PortraitHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no OpenGL 3.3 context?). Under Xvfb use: xvfb-run -a ./run");
            return;
        }

        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        // No cap of Raylib's: the loop is paced by the host's own pacer (see FramePacer).
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(270, 270);

        // A screen with more pixels per inch gets a bigger window, in its pixels, with the same layout.
        var dpi = Raylib.GetWindowScaleDPI();
        dpiScale = Math.Clamp(MathF.Max(dpi.X, dpi.Y), 1, 4);
        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        float fit = monitorHeight > 0 ? MathF.Min(dpiScale, monitorHeight / (float)PortraitHeight) : dpiScale;
        if (MathF.Abs(fit - 1) > 0.01f)
        {
            Raylib.SetWindowSize((int)(PortraitWidth * fit), (int)(PortraitHeight * fit));
        }

        fonts = new FontAtlas(AtlasSizeFor(1));
        textures = new TextureCache();
        equirect = new EquirectShader();
        uiRenderer = new UiRenderer(fonts, textures, new LabelLayouts(fonts));
        lens = options.VrDistortion ? new LensDistortion() : null;
        renderer = new SceneRenderer(uiRenderer, textures, equirect) { Panels = new VrPanelRenderer(uiRenderer), Lens = lens };

        // Without it (no X11 connection) the loop runs at the frame rate all the time, as before.
        waker = WindowWaker.ForX11Window();
    }

    private static int AtlasSizeFor(float canvasScale) => Math.Clamp((int)MathF.Ceiling(48 * canvasScale / 16) * 16, 32, 192);

    /// <summary>Shows the preparation's progress until the server runs; Quit when the window was closed meanwhile.</summary>
    private (bool Quit, bool Ok) PrepareDemoServer()
    {
        using var cancel = new CancellationTokenSource();
        var preparation = DemoPreparation.Start(cancel.Token);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!preparation.Task.IsCompleted)
        {
            pacer.WaitForDeadline();
            bool final = Raylib.WindowShouldClose() || ExitAfterPassed();
            double now = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            DrawPreparation(preparation.Latest, now);
            if (final && options.ScreenshotPath is not null)
            {
                SaveScreenshot(Path.GetFullPath(options.ScreenshotPath));
            }

            FrameDone((now - last) * 1000, 0);
            last = now;
            if (final)
            {
                cancel.Cancel();
                try
                {
                    preparation.Task.Wait(TimeSpan.FromSeconds(5));
                }
                catch (AggregateException)
                {
                }

                return (true, false);
            }
        }

        try
        {
            demoServer = preparation.Task.GetAwaiter().GetResult();
            return (false, true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.Log(LogKind.Error, $"The demo catalogue could not be prepared: {ex.Message}", "");
            return (false, false);
        }
    }

    private void DrawPreparation(DemoProgress progress, double now)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float s = MathF.Min(w / (float)PortraitWidth, h / (float)PortraitHeight);
        ColourClear.Clear(SceneRenderer.Background);
        var atlas = fonts!;
        atlas.Refresh(AtlasSizeFor(s));
        void Centred(string text, float y, float size, Color color, bool bold)
        {
            float width = atlas.Width(text, size, bold) * s;
            atlas.Draw(text, new Vector2((w - width) / 2, y), size * s, color, bold);
        }

        Centred(Title, (h / 2f) - (110 * s), 44, new Color(242, 244, 247, 255), true);
        Centred("Preparing the demo catalogue…", (h / 2f) - (30 * s), 17, new Color(163, 172, 185, 255), false);
        var bar = new Rectangle((w / 2f) - (160 * s), (h / 2f) + (10 * s), 320 * s, 8 * s);
        Shapes.Fill(bar, 4 * s, new Color(38, 45, 56, 255));
        float fraction = progress.Total > 0 ? Math.Clamp(progress.Step / (float)progress.Total, 0, 1) : 0;
        Shapes.Fill(bar with { Width = MathF.Max(bar.Height, bar.Width * fraction) }, 4 * s, new Color(255, 176, 32, 255));
        Centred($"{progress.Step} of {progress.Total}: {progress.Text}", (h / 2f) + (30 * s), 14, new Color(107, 116, 130, 255), false);
        float spinner = 36 * s;
        IconPainter.Draw("spinner", new Rectangle((w - spinner) / 2, (h / 2f) + (80 * s), spinner, spinner), new Color(255, 176, 32, 255), now);
    }

    private void BuildWorld(AppSettings settings)
    {
        var w = new World();
        world = w;
        w.ExceptionRaised += (ex, context) => log.Log(LogKind.Exception, $"{context}: {ex.GetType().Name}: {ex.Message}", ex.ToString());
        http = new DesktopHttp(images, $"Veltaro360/{CommandLine.AppVersion} (Linux desktop)") { Answered = waker is { } wakeForAnswer ? wakeForAnswer.Wake : null };
        bool debug = IsDebugBuild;
        app = new DesktopAppServices(CommandLine.AppVersion, plan.DataFolder, debug, log);
        vr = new Vr.VrRuntime(() => w.FrameCount, settings.launchedFromVrHome);
        w.Platform = new PlatformServices(http, CreateDownloads(), new DesktopWifi(log), vr, CreatePlayer(), app, input, gyro, log, images);
        w.SetService<ITextMeasurer>(fonts!);
        UpdateScreen();

        if (options.ShowEquirectPath is { } picturePath)
        {
            BuildEquirectViewer(w, picturePath);
        }
        else if (options.ShowText is { } text)
        {
            BuildTextViewer(w, text);
        }
        else
        {
            var refs = AppScene.Build(w, settings);
            splash = refs.splashScreen;
            foreach (var (kind, line) in StartupReport.Lines(settings, refs.backend, AssetsFolder))
            {
                log.Log(kind, line, "");
            }
        }

        if (w.GetSingleton<EventSystem>() is null)
        {
            new SceneObject("EventSystem", w).AddComponent<EventSystem>();
        }

        var gazeClicks = new Vr.GazeClicks(mouseTurnsHead: () => mouseCaptured);
        w.InputPhase += () =>
        {
            // In stereo the phone's attitude is the head's: the runtime turns the main camera before anything updates.
            if (vr.DrawsStereo && Camera.main is { } head)
            {
                head.transform.localRotation = VirtualGyro.ViewFor(gyro.Attitude);
            }

            gazeClicks.Poll(w);
        };
        w.RenderPhase += () =>
        {
            // A stereo frame is summed up as a mono one is: drawn when the head turned or what it shows changed.
            bool always = mustDraw;
            var (signature, animated) = always ? (0, true) : RedrawPolicy.Signature(w, input.ScreenWidth, input.ScreenHeight, vr.DrawsStereo);
            frameDrawn = redraw.ShouldDraw(signature, always || animated, w.Time);
            if (frameDrawn)
            {
                renderer!.Draw(w, input.ScreenWidth, input.ScreenHeight, vr.DrawsStereo);
            }
        };
        vrStats = new VrStats(w, input, renderer!, textures!, () => player?.FrameCounts);
        stats.More = vrStats.Write;
        stats.Cpu = () => ThreadCpu.Read(Environment.ProcessId);
        Func<string, string?, string>? applyFault = walkSite is { } site
            ? (name, path) =>
            {
                string done = site.Apply(name, path);
                log.Log(LogKind.Log, $"fault: {done}", "");
                return done;
            }
            : null;
        if (script is not null)
        {
            runner = new ScriptRunner(script, w, input, gyro, () => (input.ScreenWidth, input.ScreenHeight), path => pendingShot = path, stats.StartMeasuring, applyFault);
        }
        else if (options.WalkSeed is int seed)
        {
            // A walk clicks every link it sees: the browser is not started, the address only logged.
            app.Launcher = start =>
            {
                log.Log(LogKind.Log, $"walk: the browser would open {string.Join(" ", start.ArgumentList)}", "");
                return true;
            };
            var walk = new RandomWalk(seed, options.WalkSteps, options.WalkMinutes * 60, w, () => (input.ScreenWidth, input.ScreenHeight), plan.DataFolder,
                walkSite, log, text => log.Log(LogKind.Log, text, ""), options.WalkWithout);
            runner = new ScriptRunner(walk.Steps(), w, input, gyro, () => (input.ScreenWidth, input.ScreenHeight), path => pendingShot = path,
                stats.StartMeasuring, applyFault, walk.Observe);
        }

        UpdateScreen();
    }

    /// <summary>The background download service, on the process's one HTTP client.</summary>
    private IBackgroundDownloads CreateDownloads()
    {
        var logger = new LogHubLogger<HttpBackgroundDownloads>(log);
        HttpBackgroundDownloads.RemoveLeftoverWorkingFiles(plan.DataFolder, logger);
        return downloads = new HttpBackgroundDownloads(http!.Client, logger: logger);
    }

    /// <summary>Where the player finds the 4K test clip: the demo catalogue's folder when it is served, else the app's own assets.</summary>
    private string AssetsFolder => demoServer?.RootFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The LibVLC player; without libvlc on the system the app still runs, and every media reports that it
    /// cannot be played. Assets (the 4K test clip) come from the demo catalogue when it is served.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "Without libvlc it returns the stand-in player")]
    private IMediaPlayer CreatePlayer()
    {
        if (!LibVlcRuntime.TryInitialize(out string reason))
        {
            log.Log(LogKind.Warning, $"Videos cannot be played: {reason}");
            return nullPlayer = new NullMediaPlayer();
        }

        bool sound = SoundCards.Present();
        if (!sound)
        {
            log.Log(LogKind.Log, "No sound card: videos play without sound", "");
        }

        player = new LibVlcMediaPlayer(new LibVlcPlayerOptions { AssetsFolder = AssetsFolder, LibVlcArguments = SoundCards.LibVlcArguments(sound) }, new LogHubLogger<LibVlcMediaPlayer>(log));
        player.Arrived = waker is { } wakeForVideo ? wakeForVideo.Wake : null;
        if (IsDebugBuild)
        {
            player.PlayerEvent += (p, kind, code) => log.Log(LogKind.Log, $"player: {kind} {code} at {p.CurrentTimeMs} ms, width {p.VideoWidth}");
        }

        return player;
    }

    private void BuildEquirectViewer(World w, string path)
    {
        var picture = images.Decode(File.ReadAllBytes(path))
            ?? throw new UsageException($"--show-equirect: {path} is not a PNG or JPEG picture.");
        picture.Name = path;
        var cameraObject = new SceneObject("Main Camera", w);
        var camera = cameraObject.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 70;
        var sphere = new SceneObject("Sphere", w).AddComponent<SphereRenderer>();
        sphere.texture = picture;
        gyro.Enabled = true;

        // With --vr-home the picture shows as VR mode does: landscape, one view per eye.
        if (vr!.LaunchedFromVrHome)
        {
            vr.LoadDevice("cardboard");
            vr.StereoEnabled = true;
            input.Orientation = ScreenOrientation.LandscapeLeft;
        }
    }

    private static void BuildTextViewer(World w, string text)
    {
        var canvasObject = new SceneObject("Canvas2D", w);
        canvasObject.AddRect();
        canvasObject.AddComponent<Canvas>();
        var back = canvasObject.CreateChild("Background");
        back.Rect!.Stretch();
        back.AddComponent<Image>().color = new Engine.Graphics.Color(0, 0, 0);
        var line = canvasObject.CreateChild("Text");
        line.Rect!.Stretch(10, 0, 10, 0);
        var label = line.AddComponent<Label>();
        label.text = text;
        label.fontSize = 72;
        label.alignment = TextAlign.Center;
        label.color = Engine.Graphics.Color.White;
    }

    private int MainLoop()
    {
        var w = world!;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int exitCode = ExitCodes.Ok;
        while (true)
        {
            bool final = Raylib.WindowShouldClose() || app!.QuitRequested || ExitAfterPassed() || (runner?.QuitRequested ?? false);
            if (runner?.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                log.WriteToFileOnly(failure);
                exitCode = ExitCodes.ScriptFailed;
                final = true;
            }

            pacer.WaitForDeadline();
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Clamp(now - last, 0, 0.25);
            last = now;

            UpdateScreen();
            if (Raylib.IsWindowFocused() != focused)
            {
                // A window that comes to the front may have been covered: its picture is drawn again.
                focused = !focused;
                redraw.Invalidate();
            }

            if (input.FullScreenToggled)
            {
                Raylib.ToggleBorderlessWindowed();
            }

            waker?.FrameStarting();
            runner?.Tick();
            TurnGyro((float)dt);
            nullPlayer?.DeliverEvents();
            player?.Pump();

            Raylib.BeginDrawing();
            double workStart = clock.Elapsed.TotalMilliseconds;
            double? frameStart = player?.ClockSeconds;
            frameDrawn = true;
            mustDraw = pendingShot is not null || (final && options.ScreenshotPath is not null) || options.ShowEquirectPath is not null;
            w.Step(dt);
            WatchVideo(frameStart);
            if (options.ShowEquirectPath is not null && Camera.main is { } cam)
            {
                cam.transform.rotation = VirtualGyro.ViewFor(gyro.Attitude);
            }

            if (final && options.ScreenshotPath is not null)
            {
                pendingShot = Path.GetFullPath(options.ScreenshotPath);
            }

            if (pendingShot is not null)
            {
                SaveScreenshot(pendingShot);
                pendingShot = null;
            }

            UpdateCursor();
            if (splash is not null && !splash.activeInHierarchy)
            {
                stats.MarkSplashHidden(SinceAppStartMs);
            }

            double work = clock.Elapsed.TotalMilliseconds - workStart;
            FrameDone(dt * 1000, work, mayWait: !final);
            if (final)
            {
                return Finish(exitCode);
            }
        }
    }

    // The waits of a catalogue video: the tap that opened it, its first picture, the covers coming off.
    private void WatchVideo(double? frameStart)
    {
        if (player is null || frameStart is not { } start)
        {
            return;
        }

        bool tapped = input.Touches.Any(t => t.Phase == TouchPhase.Ended);
        bool uncovered = world?.GetSingleton<Veltaro.App.Playback.V_MediaManager>() is { } media
            && media.videoSphere is { activeInHierarchy: true }
            && media.blackSphere is not { activeInHierarchy: true }
            && media.transitionSphere is not { activeInHierarchy: true }
            && player.Frame is not null;
        videoWaits.Observe(player.ClockSeconds, tapped ? start : null, player.CurrentRun, uncovered);
    }

    private void FrameDone(double frameMs, double workMs, bool mayWait = false)
    {
        long presentStart = Stopwatch.GetTimestamp();
        double presentMs;
        if (frameDrawn)
        {
            Raylib.EndDrawing();
            presentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        }
        else if (mayWait && IdleSeconds() is > 0.002 and var idle && waker!.BeginWait(waker.Now + idle))
        {
            // Nothing changed: the window keeps its last picture and the loop sleeps in the window
            // system's event wait until input or a wake-up comes (nothing was presented).
            Raylib.EnableEventWaiting();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
            waker.EndWait();
            presentMs = 0;
        }
        else
        {
            // The window keeps its last picture; only the input is read.
            Raylib.PollInputEvents();
            presentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        }

        pacer.FramePresented();
        firstFrameAt ??= Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        stats.AddFrame(frameMs, workMs, SinceAppStartMs, presentMs);
        vrStats?.AddFrame(frameMs, SinceAppStartMs);
    }

    // How long the loop may wait for events after a frame that drew nothing: until the next timed routine,
    // the end of a script's wait (a script acting or watching needs every frame) or the --exit-after time.
    private double IdleSeconds()
    {
        if (waker is null || world is not { } w)
        {
            return 0;
        }

        double wait = IdleWaitSeconds;
        if (w.NextTimedResume is { } due)
        {
            wait = Math.Min(wait, due - w.Time);
        }

        if (runner is { Finished: false })
        {
            wait = runner.IdleUntil is { } until ? Math.Min(wait, until - w.Time) : 0;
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

    private int Finish(int exitCode)
    {
        if (options.StatsPath is { } statsPath)
        {
            stats.Pacing = pacer.Probing ? null : pacer.DisplayPaces ? "display" : "pacer";
            stats.FramesDrawn = redraw.Drawn;
            if (player is not null)
            {
                foreach (var video in videoWaits.Stats(player.Runs))
                {
                    stats.AddVideo(video);
                }
            }

            try
            {
                stats.WriteFile(statsPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The statistics could not be written to {statsPath} ({ex.Message}).");
            }
        }

        log.Log(LogKind.Log, $"Exit {exitCode} after {stats.Frames} frames; first frame at {stats.FirstFrameMs:0} ms, splash hidden at {(stats.SplashHiddenMs is double s ? s.ToString("0") + " ms" : "never")}.", "");
        return exitCode;
    }

    /// <summary>Follows the window's size: the input's screen, every canvas and the font atlas's size.</summary>
    private void UpdateScreen()
    {
        // The app turns the screen for VR mode; the window follows with its sides swapped.
        if (input.Orientation != appliedOrientation && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            appliedOrientation = input.Orientation;
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            int longSide = Math.Max(sw, sh), shortSide = Math.Min(sw, sh);
            bool landscape = appliedOrientation == ScreenOrientation.LandscapeLeft;
            Raylib.SetWindowSize(landscape ? longSide : shortSide, landscape ? shortSide : longSide);
        }

        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        input.SetScreen(w, h, 96 * dpiScale);
        if (world is null)
        {
            return;
        }

        float largest = 1;
        foreach (var root in world.Roots)
        {
            if (root.GetComponent<Canvas>() is { } canvas)
            {
                if (canvas.ScreenPixels != new Vector2(w, h))
                {
                    canvas.SetScreen(w, h);
                }

                largest = MathF.Max(largest, canvas.scaleFactor);
            }
        }

        fonts!.Refresh(AtlasSizeFor(largest));
    }

    private void TurnGyro(float dt)
    {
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
        bool stereo = vr?.DrawsStereo ?? false;
        if ((stereo && input.WasKeyPressed(Key.M) && EventSystem.current?.FocusedInput is null) || (mouseCaptured && !stereo))
        {
            mouseCaptured = !mouseCaptured && stereo;
            if (mouseCaptured)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }
        }
        else if (mouseCaptured)
        {
            var delta = Raylib.GetMouseDelta();
            gyro.Turn(delta.X * DragTurn, -delta.Y * DragTurn);
        }
    }

    private void UpdateCursor()
    {
        var wanted = EventSystem.current?.HoveredButton is not null ? MouseCursor.PointingHand : MouseCursor.Default;
        if (wanted != cursor)
        {
            cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screenshot folder for {path} cannot be created ({ex.Message}).");
            return;
        }

        // Drawing is batched until the frame ends; flush it, or the picture is only the clear colour.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}.");
        }
    }

#if DEBUG
    private static bool IsDebugBuild => true;
#else
    private static bool IsDebugBuild => false;
#endif
}
