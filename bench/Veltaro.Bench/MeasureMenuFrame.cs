using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Veltaro.App.Menus;
using Veltaro.App.Scene;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Bench;

/// <summary>
/// Frames of the main list drawn by the desktop renderer in a real window, which BenchmarkDotNet cannot
/// open: the real scene with fakes, a flat catalogue of 200 items (one category without a name, so every
/// media button is shown) with their 320×160 thumbnails loaded, in the app's 540×960 window with its
/// framebuffer (no multisampling, as the app; <c>--msaa</c> asks for 4×) but no frame cap. Each frame: <c>World.Step</c>, the renderer's drawing calls, and
/// <c>EndDrawing</c>, which under Xvfb's software GL is where the pixels are made and presented. The
/// list stands still at its top for the first half of the frames and scrolls through its length in the
/// second. Run: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release -- menu-frame [FRAMES] [--msaa] [--shot PNG]</c>.
/// </summary>
public static class MeasureMenuFrame
{
    private const string Server = "http://127.0.0.1:8080/catalogue";
    private const int Items = 200;
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        int frames = args.FirstOrDefault(a => a.All(char.IsAsciiDigit)) is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 1200;
        bool multisampling = args.Contains("--msaa");
        string? shot = args.SkipWhile(a => a != "--shot").Skip(1).FirstOrDefault();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Veltaro 360 bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window (no OpenGL 3.3 context?). Run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        var fonts = new FontAtlas(48);
        var textures = new TextureCache();
        var equirect = new EquirectShader();
        var renderer = new SceneRenderer(new UiRenderer(fonts, textures, new LabelLayouts(fonts)), textures, equirect);

        var world = new World();
        using var fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services with { Images = new StbImageCodec() };
        fakes.Http.On(Server + "/ping", FakeHttpResponse.Status(204));
        fakes.Http.On(Server + "/master.json?version=1.0.0", FakeHttpResponse.Text(BenchmarkMainList.Master(Items, 1, namedCategories: false)));
        for (int i = 0; i < Items; i++)
        {
            fakes.Http.On(Server + $"/thumbs/{i}.jpg", FakeHttpResponse.FromPicture(Thumbnail(i)));
        }

        var refs = AppScene.Build(world, AppSettings.ForServer(Server));
        foreach (var root in world.Roots)
        {
            root.GetComponent<Canvas>()?.SetScreen(Width, Height);
        }

        var game = refs.gameManager;
        bool ready = world.StepUntil(
            () => game.initialCheckCompleted && !refs.splashScreen.activeSelf && game.videoDataList.Count == Items
                && game.videoDataList.All(e => e.shortThumbailSprite is not null),
            maxSeconds: 30);
        if (!ready)
        {
            Console.Error.WriteLine("The main list did not fill.");
            return 1;
        }

        var list = V_2DUIManager.Instance;
        int shown = list.parentVideoButtonsMainMenu.Children.Count(c => c.activeInHierarchy && c.GetComponent<V_VideoButtonMainMenu>() is not null);

        // Warm-up: textures uploaded, glyphs and layouts made.
        for (int f = 0; f < 60; f++)
        {
            Frame(world, renderer);
        }

        if (shot is not null)
        {
            Raylib.BeginDrawing();
            renderer.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), stereo: false);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.GetFullPath(shot));
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }

        var steps = new List<double>(frames);
        var draws = new List<double>(frames);
        var presents = new List<double>(frames);
        var totals = new List<double>(frames);
        int half = frames / 2;
        for (int f = 0; f < frames; f++)
        {
            list.scrollMenuButtonMainMenu.verticalNormalizedPosition = f < half ? 1 : 1 - ((f - half) / (float)(frames - half));
            var (step, draw, present) = Frame(world, renderer);
            steps.Add(step);
            draws.Add(draw);
            presents.Add(present);
            totals.Add(step + draw + present);
        }

        Console.WriteLine($"{shown} media buttons shown in the list, {frames} frames measured ({half} still, {frames - half} scrolling), multisampling {(multisampling ? "4x" : "off")}");
        Console.WriteLine("| Part | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|");
        Row("World.Step", steps);
        Row("drawing calls (SceneRenderer.Draw)", draws);
        Row("EndDrawing (rasterise, present)", presents);
        Row("frame (all three)", totals);
        Row("frame, list still", totals[..half]);
        Row("frame, list scrolling", totals[half..]);
        // GPU resources go before the context does.
        equirect.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static (double Step, double Draw, double Present) Frame(World world, SceneRenderer renderer)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1.0 / 60);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), stereo: false);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        return (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void Row(string what, List<double> values)
    {
        var sorted = values.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {P(0.5):F2} | {P(0.99):F2} | {sorted[^1]:F2} |"));
    }

    private static Picture Thumbnail(int n)
    {
        var picture = new Picture(320, 160);
        for (int p = 0; p < picture.Pixels.Length; p += 4)
        {
            int x = (p / 4) % 320;
            (picture.Pixels[p], picture.Pixels[p + 1], picture.Pixels[p + 2], picture.Pixels[p + 3]) =
                ((byte)((n * 37) + x), (byte)(90 + (n * 53 % 120)), (byte)(200 - (x / 2)), 255);
        }

        return picture;
    }
}
