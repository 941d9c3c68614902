using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Veltaro.DemoServer;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The app's one window and what draws into it: opens it sized for the screen's pixel density, owns the
/// fonts, textures, 360 shader, lens pass and renderers, follows its size and the app's orientation, draws
/// a world's frame or keeps the last picture (see <see cref="RedrawPolicy"/>), shows the pointer's shape,
/// captures the mouse and takes screenshots. Main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Veltaro 360";
    public const int PortraitWidth = 540;
    public const int PortraitHeight = 960;

    private readonly FontAtlas fonts;
    private readonly TextureCache textures;
    private readonly EquirectShader equirect;
    private readonly LensDistortion? lens;
    private readonly UiRenderer uiRenderer;
    private readonly RedrawPolicy redraw = new();
    private readonly float dpiScale;
    private readonly WindowWaker? waker;
    private MouseCursor cursor = MouseCursor.Default;
    private ScreenOrientation appliedOrientation = ScreenOrientation.Portrait;
    private bool open = true;
    private bool focused;

    private DesktopWindow(float dpiScale, bool lensDistortion)
    {
        this.dpiScale = dpiScale;
        fonts = new FontAtlas(AtlasSizeFor(1));
        textures = new TextureCache();
        equirect = new EquirectShader();
        uiRenderer = new UiRenderer(fonts, textures, new LabelLayouts(fonts));
        lens = lensDistortion ? new LensDistortion() : null;
        Renderer = new SceneRenderer(uiRenderer, textures, equirect) { Panels = new VrPanelRenderer(uiRenderer), Lens = lens };

        // Without it (no X11 connection) the loop runs at the frame rate all the time, as before.
        waker = WindowWaker.ForX11Window();
    }

    public SceneRenderer Renderer { get; }

    public FontAtlas Fonts => fonts;

    public TextureCache Textures => textures;

    /// <summary>Ends the loop's wait for window events from any thread; null without an X11 connection, where the loop never waits.</summary>
    public WindowWaker? Waker => waker;

    /// <summary>Frames drawn so far (the others showed no change and kept the last picture).</summary>
    public long FramesDrawn => redraw.Drawn;

    /// <summary>Whether this frame is drawn; a frame whose picture would not change is not.</summary>
    public bool FrameDrawn { get; private set; } = true;

    /// <summary>Whether this frame must be drawn whatever changed (a screenshot is taken of it); set before the world's step.</summary>
    public bool MustDraw { get; set; }

    /// <summary>Whether the mouse is captured (it turns the head in VR and has no pointer).</summary>
    public bool MouseCaptured { get; private set; }

    /// <summary>Whether the user asked to close the window.</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the portrait window; null, after saying why, when there is no OpenGL context for it.</summary>
    public static DesktopWindow? Open(bool lensDistortion)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it doubles the pixels a software rasteriser makes on every frame, and the
        // renderer draws its own smooth edges (see Shapes.Smooth).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        WindowWaker.PrepareForX11();
        Raylib.InitWindow(PortraitWidth, PortraitHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no OpenGL 3.3 context?). Under Xvfb use: xvfb-run -a ./run");
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        // No cap of Raylib's: the loop is paced by the host's own pacer (see FramePacer).
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(270, 270);

        // A screen with more pixels per inch gets a bigger window, in its pixels, with the same layout.
        var dpi = Raylib.GetWindowScaleDPI();
        float dpiScale = Math.Clamp(MathF.Max(dpi.X, dpi.Y), 1, 4);
        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        float fit = monitorHeight > 0 ? MathF.Min(dpiScale, monitorHeight / (float)PortraitHeight) : dpiScale;
        if (MathF.Abs(fit - 1) > 0.01f)
        {
            Raylib.SetWindowSize((int)(PortraitWidth * fit), (int)(PortraitHeight * fit));
        }

        return new DesktopWindow(dpiScale, lensDistortion);
    }

    public void Dispose()
    {
        textures.Dispose();
        equirect.Dispose();
        lens?.Dispose();
        Renderer.Panels?.Dispose();
        uiRenderer.Dispose();
        fonts.Dispose();
        waker?.Dispose();
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
    }

    private static int AtlasSizeFor(float canvasScale) => Math.Clamp((int)MathF.Ceiling(48 * canvasScale / 16) * 16, 32, 192);

    /// <summary>Starts a frame's drawing.</summary>
    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        FrameDrawn = true;
    }

    /// <summary>
    /// Draws <paramref name="world"/>'s frame unless its picture would not change; in the world's render
    /// phase. A stereo frame is summed up as a mono one is: drawn when the head turned or what it shows changed.
    /// </summary>
    public void Render(World world, int width, int height, bool stereo)
    {
        bool always = MustDraw;
        var (signature, animated) = always ? (0, true) : RedrawPolicy.Signature(world, width, height, stereo);
        FrameDrawn = redraw.ShouldDraw(signature, always || animated, world.Time);
        if (FrameDrawn)
        {
            Renderer.Draw(world, width, height, stereo);
        }
    }

    /// <summary>
    /// Shows the frame drawn, or, when none was, keeps the last picture and reads the input: waiting for window
    /// events for up to <paramref name="idleSeconds"/> (asked only then; null: no wait). Returns the milliseconds
    /// it took to present (0 after a wait, when nothing was presented).
    /// </summary>
    public double Present(Func<double>? idleSeconds = null)
    {
        long presentStart = Stopwatch.GetTimestamp();
        if (FrameDrawn)
        {
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        }

        if (idleSeconds is not null && waker is { } w && idleSeconds() is > 0.002 and var idle && w.BeginWait(w.Now + idle))
        {
            // Nothing changed: the window keeps its last picture and the loop sleeps in the window
            // system's event wait until input or a wake-up comes (nothing was presented).
            Raylib.EnableEventWaiting();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
            w.EndWait();
            return 0;
        }

        // The window keeps its last picture; only the input is read.
        Raylib.PollInputEvents();
        return Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
    }

    /// <summary>
    /// Draws the picture again at the next frame when it may have been lost: the window came to the front
    /// (it may have been covered), or the window system threw part of it away (uncovered, with no compositor
    /// to keep it).
    /// </summary>
    public void FollowFocus()
    {
        if (Raylib.IsWindowFocused() != focused)
        {
            focused = !focused;
            redraw.Invalidate();
        }

        if (waker?.TakeExposed() == true)
        {
            redraw.Invalidate();
        }
    }

    /// <summary>Follows the window's size: the input's screen, every canvas of <paramref name="world"/> and the font atlas's size.</summary>
    public void FollowScreen(DesktopInput input, World? world)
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

        fonts.Refresh(AtlasSizeFor(largest));
    }

    /// <summary>Switches between the window and borderless full screen.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Captures the mouse (no pointer; its moves turn the head) or lets it go.</summary>
    public void CaptureMouse(bool capture)
    {
        MouseCaptured = capture;
        if (capture)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta => Raylib.GetMouseDelta();

    /// <summary>A pointing hand over a button, the arrow elsewhere.</summary>
    public void UpdateCursor()
    {
        var wanted = EventSystem.current?.HoveredButton is not null ? MouseCursor.PointingHand : MouseCursor.Default;
        if (wanted != cursor)
        {
            cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    /// <summary>Draws the demo catalogue's preparation: the title, what is being done and how far it is.</summary>
    public void DrawPreparation(DemoProgress progress, double now)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float s = MathF.Min(w / (float)PortraitWidth, h / (float)PortraitHeight);
        ColourClear.Clear(SceneRenderer.Background);
        var atlas = fonts;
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

    /// <summary>Writes the frame drawn so far as a PNG at <paramref name="path"/>; a failure is said on the console.</summary>
    public static void SaveScreenshot(string path)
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
}
