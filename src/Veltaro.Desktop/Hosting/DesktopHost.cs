using Veltaro.App.Scene;
using Veltaro.DemoServer;
using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Scripting;
using Veltaro.Desktop.Vr;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;
using Image = Veltaro.Engine.UI.Image;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// A real run, put together: checks the options, opens the <see cref="DesktopWindow"/>, prepares the demo
/// server when no server is configured (showing its progress), builds the world on a
/// <see cref="DesktopPlatform"/> with the script or walk that drives it, runs the <see cref="MainLoop"/>
/// and writes the run's figures at the end.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly LaunchOptions options;
    private readonly LaunchPlan plan;
    private readonly IReadOnlyList<ScriptStep>? script;
    private readonly DesktopLogHub log;
    private DesktopWindow? window;
    private MainLoop? loop;
    private RunStats? stats;
    private DemoServerHost? demoServer;
    private WalkSite? walkSite;
    private DesktopPlatform? platform;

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
        using var folderLock = LaunchPlan.LockDataFolder(plan.DataFolder);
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
        window?.Dispose();
        platform?.Dispose();
        if (demoServer is not null)
        {
            demoServer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }

        walkSite?.Dispose();
        log.Dispose();
    }

    private int Execute()
    {
        log.Log(LogKind.Log, $"{DesktopWindow.Title} {CommandLine.AppVersion}: data in {plan.DataFolder}", "");
        window = DesktopWindow.Open(options.VrDistortion);
        if (window is null)
        {
            return ExitCodes.Failure;
        }

        loop = new MainLoop(window, options, log);
        stats = new RunStats(loop);
        var settings = plan.Settings;
        if (plan.StartDemoServer && options.ShowEquirectPath is null && options.ShowText is null)
        {
            if (!PrepareDemoServer())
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

        var (world, runner) = BuildWorld(settings);
        int exitCode = loop.Run(world, platform!, runner);
        world.Quit();
        return Finish(exitCode);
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

    /// <summary>Shows the preparation's progress until the server runs; false when the window was closed meanwhile.</summary>
    private bool PrepareDemoServer()
    {
        using var cancel = new CancellationTokenSource();
        var preparation = DemoPreparation.Start(cancel.Token);
        if (!loop!.ShowUntil(() => preparation.Task.IsCompleted, now => window!.DrawPreparation(preparation.Latest, now)))
        {
            cancel.Cancel();
            try
            {
                preparation.Task.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }

            return false;
        }

        try
        {
            demoServer = preparation.Task.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.Log(LogKind.Error, $"The demo catalogue could not be prepared: {ex.Message}", "");
        }

        return true;
    }

    private (World World, ScriptRunner? Runner) BuildWorld(AppSettings settings)
    {
        var w = new World();
        w.ExceptionRaised += (ex, context) => log.Log(LogKind.Exception, $"{context}: {ex.GetType().Name}: {ex.Message}", ex.ToString());
        var p = platform = new DesktopPlatform(w, log, CommandLine.AppVersion, plan.DataFolder, AssetsFolder, settings.launchedFromVrHome, IsDebugBuild,
            window!.Waker is { } waker ? waker.Wake : null);
        var input = p.Input;
        w.Platform = p.Services;
        w.SetService<ITextMeasurer>(window!.Fonts);
        window.FollowScreen(input, w);

        SceneObject? splash = null;
        if (options.ShowEquirectPath is { } picturePath)
        {
            BuildEquirectViewer(w, p, picturePath);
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

        var gazeClicks = new GazeClicks(mouseTurnsHead: () => window.MouseCaptured);
        w.InputPhase += () =>
        {
            // In stereo the phone's attitude is the head's: the runtime turns the main camera before anything updates.
            if (p.Vr.DrawsStereo && Camera.main is { } head)
            {
                head.transform.localRotation = VirtualGyro.ViewFor(p.Gyro.Attitude);
            }

            gazeClicks.Poll(w);
        };
        w.RenderPhase += () => window.Render(w, input.ScreenWidth, input.ScreenHeight, p.Vr.DrawsStereo);
        stats!.Watch(w, p, window, splash);
        Func<string, string?, string>? applyFault = walkSite is { } site
            ? (name, path) =>
            {
                string done = site.Apply(name, path);
                log.Log(LogKind.Log, $"fault: {done}", "");
                return done;
            }
            : null;
        ScriptRunner? runner = null;
        if (script is not null)
        {
            runner = new ScriptRunner(script, w, input, p.Gyro, () => (input.ScreenWidth, input.ScreenHeight), loop!.RequestScreenshot, stats.StartMeasuring, applyFault);
        }
        else if (options.WalkSeed is int seed)
        {
            // A walk clicks every link it sees: the browser is not started, the address only logged.
            p.App.Launcher = start =>
            {
                log.Log(LogKind.Log, $"walk: the browser would open {string.Join(" ", start.ArgumentList)}", "");
                return true;
            };
            var walk = new RandomWalk(seed, options.WalkSteps, options.WalkMinutes * 60, w, () => (input.ScreenWidth, input.ScreenHeight), plan.DataFolder,
                walkSite, log, text => log.Log(LogKind.Log, text, ""), options.WalkWithout);
            runner = new ScriptRunner(walk.Steps(), w, input, p.Gyro, () => (input.ScreenWidth, input.ScreenHeight), loop!.RequestScreenshot,
                stats.StartMeasuring, applyFault, walk.Observe);
        }

        window.FollowScreen(input, w);
        return (w, runner);
    }

    /// <summary>Where the player finds the 4K test clip: the demo catalogue's folder when it is served, else the app's own assets.</summary>
    private string AssetsFolder => demoServer?.RootFolder ?? Path.Combine(AppContext.BaseDirectory, "assets");

    private static void BuildEquirectViewer(World w, DesktopPlatform platform, string path)
    {
        var picture = platform.Images.Decode(File.ReadAllBytes(path))
            ?? throw new UsageException($"--show-equirect: {path} is not a PNG or JPEG picture.");
        picture.Name = path;
        var cameraObject = new SceneObject("Main Camera", w);
        var camera = cameraObject.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 70;
        var sphere = new SceneObject("Sphere", w).AddComponent<SphereRenderer>();
        sphere.texture = picture;
        platform.Gyro.Enabled = true;

        // With --vr-home the picture shows as VR mode does: landscape, one view per eye.
        if (platform.Vr.LaunchedFromVrHome)
        {
            platform.Vr.LoadDevice("cardboard");
            platform.Vr.StereoEnabled = true;
            platform.Input.Orientation = ScreenOrientation.LandscapeLeft;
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

    private int Finish(int exitCode)
    {
        var frames = stats!.Frames;
        if (options.StatsPath is { } statsPath)
        {
            stats.Write(statsPath, loop!.Pacer, window!.FramesDrawn, platform?.Player);
        }

        log.Log(LogKind.Log, $"Exit {exitCode} after {frames.Frames} frames; first frame at {frames.FirstFrameMs:0} ms, splash hidden at {(frames.SplashHiddenMs is double s ? s.ToString("0") + " ms" : "never")}.", "");
        return exitCode;
    }

#if DEBUG
    private static bool IsDebugBuild => true;
#else
    private static bool IsDebugBuild => false;
#endif
}
