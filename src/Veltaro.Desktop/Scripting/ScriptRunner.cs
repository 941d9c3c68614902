using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltaro.Desktop.Platform;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;
using Key = Veltaro.Engine.Platform.Key;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// Plays a parsed script against the running app, one frame at a time: the host calls <see cref="Tick"/>
/// once per frame before the world steps. Clicks, keys, text and drags go in through the window's own
/// <see cref="DesktopInput"/>, so they take the road real input takes. Times are world seconds, which on
/// the desktop are real seconds. Main thread only.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IEnumerable<ScriptStep> steps;
    private readonly World world;
    private readonly DesktopInput input;
    private readonly VirtualGyro gyro;
    private readonly Func<(int Width, int Height)> screen;
    private readonly Action<string> requestShot;
    private readonly Action? startMeasuring;
    private readonly Func<string, string?, string>? applyFault;
    private readonly Action? everyFrame;
    private readonly IEnumerator<bool> run;

    /// <summary>Frames a click's target must keep its place before it is pressed (a list still laying out moves it).</summary>
    public const int SettleFrames = 2;

    /// <param name="steps">The steps, read one at a time as the previous one ends (a random walk makes them then).</param>
    /// <param name="applyFault">Carries out a <c>fault</c> step (name, media path) and says what it did; null: fault steps fail.</param>
    /// <param name="everyFrame">Runs before each frame's share of the script; an exception it throws (a walk's breach) ends the script as a failure.</param>
    public ScriptRunner(IEnumerable<ScriptStep> steps, World world, DesktopInput input, VirtualGyro gyro,
        Func<(int Width, int Height)> screen, Action<string> requestShot, Action? startMeasuring = null,
        Func<string, string?, string>? applyFault = null, Action? everyFrame = null)
    {
        this.applyFault = applyFault;
        this.everyFrame = everyFrame;
        this.startMeasuring = startMeasuring;
        this.steps = steps;
        this.world = world;
        this.input = input;
        this.gyro = gyro;
        this.screen = screen;
        this.requestShot = requestShot;
        run = Run().GetEnumerator();
    }

    /// <summary>Set when a step failed: "script line N: …".</summary>
    public string? Failure { get; private set; }

    /// <summary>What the last fault step did.</summary>
    public string? LastFault { get; private set; }

    /// <summary>A quit step was reached.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Every step has run (or one failed).</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// While a <c>wait</c> step runs: the world time it ends, before which the script needs no frame (the
    /// window may wait for events meanwhile). Null while a step acts or watches every frame.
    /// </summary>
    public double? IdleUntil { get; private set; }

    /// <summary>The app state as the app reports it, "" when nothing reports one.</summary>
    public static string AppStateOf(World world) => world.TryGetService<IAppStateSource>()?.AppState ?? string.Empty;

    /// <summary>Runs the script up to its next frame boundary.</summary>
    public void Tick()
    {
        if (Finished)
        {
            return;
        }

        try
        {
            everyFrame?.Invoke();
            if (!run.MoveNext())
            {
                Finished = true;
            }
        }
        catch (Exception failure) when (failure is ScriptFailure or WalkBreachException)
        {
            Failure = failure.Message;
            Finished = true;
        }
    }

    private IEnumerable<bool> Run()
    {
        foreach (var step in steps)
        {
            foreach (var frame in Execute(step))
            {
                yield return frame;
            }

            if (QuitRequested)
            {
                yield break;
            }
        }
    }

    private IEnumerable<bool> Execute(ScriptStep step)
    {
        switch (step.Command)
        {
            case ScriptCommand.Wait:
            {
                double until = world.Time + step.Seconds;
                IdleUntil = until;
                while (world.Time < until)
                {
                    yield return true;
                }

                IdleUntil = null;
                break;
            }

            case ScriptCommand.Click:
            case ScriptCommand.ClickIf:
                foreach (var frame in Click(step))
                {
                    yield return frame;
                }

                break;

            case ScriptCommand.ClickAt:
                foreach (var frame in Tap(new Vector2((float)step.X, (float)step.Y)))
                {
                    yield return frame;
                }

                break;

            case ScriptCommand.Type:
                input.Type(step.Text);
                yield return true;
                break;

            case ScriptCommand.Key:
                switch (step.Text)
                {
                    case "Escape":
                        input.PressBack();
                        break;
                    case "F11":
                        input.PressFullScreen();
                        break;
                    default:
                        input.PressKey(Enum.Parse<Key>(step.Text));
                        break;
                }

                yield return true;
                break;

            case ScriptCommand.Back:
                input.PressBack();
                yield return true;
                break;

            case ScriptCommand.Drag:
            {
                var from = new Vector2((float)step.X, (float)step.Y);
                var to = new Vector2((float)step.X2, (float)step.Y2);
                input.PressPointer(from);
                yield return true;
                double start = world.Time;
                while (world.Time - start < step.Seconds)
                {
                    float t = (float)Math.Clamp((world.Time - start) / step.Seconds, 0, 1);
                    input.MovePointer(Vector2.Lerp(from, to, t));
                    yield return true;
                }

                input.MovePointer(to);
                yield return true;
                input.ReleasePointer();
                yield return true;
                break;
            }

            case ScriptCommand.Scroll:
            {
                // The wheel scrolls what lies under the pointer; with none placed yet, use the window's centre.
                if (!input.ScriptControlsPointer)
                {
                    var (w, h) = screen();
                    input.MovePointer(new Vector2(w / 2f, h / 2f));
                }

                input.TurnWheel(-(float)step.Y);
                yield return true;
                break;
            }

            case ScriptCommand.Look:
                gyro.Set((float)step.X, (float)step.Y);
                yield return true;
                break;

            case ScriptCommand.ExpectText:
                foreach (var frame in WaitFor(step, () => VisibleTexts().Any(t => t.Trim() == step.Text.Trim())))
                {
                    yield return frame;
                }

                if (!VisibleTexts().Any(t => t.Trim() == step.Text.Trim()))
                {
                    throw Fail(step, $"expected the text \"{step.Text}\" within {Seconds(step.Seconds)}; visible texts: {Quoted(VisibleTexts())}");
                }

                break;

            case ScriptCommand.ExpectNoText:
                foreach (var frame in WaitFor(step, () => !VisibleTexts().Any(t => t.Trim() == step.Text.Trim())))
                {
                    yield return frame;
                }

                if (VisibleTexts().Any(t => t.Trim() == step.Text.Trim()))
                {
                    throw Fail(step, $"the text \"{step.Text}\" was still visible after {Seconds(step.Seconds)}");
                }

                break;

            case ScriptCommand.ExpectState:
                foreach (var frame in WaitFor(step, () => AppStateOf(world) == step.Text))
                {
                    yield return frame;
                }

                if (AppStateOf(world) != step.Text)
                {
                    throw Fail(step, $"expected the app state \"{step.Text}\" within {Seconds(step.Seconds)}; it is \"{AppStateOf(world)}\"");
                }

                break;

            case ScriptCommand.Shot:
                requestShot(Path.GetFullPath(step.Text));
                yield return true;
                yield return true;
                break;

            case ScriptCommand.Dump:
            {
                var (w, h) = screen();
                try
                {
                    WidgetDump.Write(Path.GetFullPath(step.Text), world, w, h);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw Fail(step, $"the dump could not be written to {step.Text} ({ex.Message})");
                }

                break;
            }

            case ScriptCommand.Measure:
                startMeasuring?.Invoke();
                break;

            case ScriptCommand.Quit:
                QuitRequested = true;
                break;

            case ScriptCommand.Fault:
                if (applyFault is null)
                {
                    throw Fail(step, "fault steps need the walk's own catalogue server (run with --walk, or without --server)");
                }

                try
                {
                    LastFault = applyFault(step.Text, step.Path);
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
                {
                    throw Fail(step, $"the fault {step.Text} could not be applied ({ex.Message})");
                }

                yield return true;
                break;
        }
    }

    private IEnumerable<bool> WaitFor(ScriptStep step, Func<bool> condition)
    {
        double until = world.Time + step.Seconds;
        while (!condition() && world.Time < until)
        {
            yield return true;
        }
    }

    /// <summary>
    /// <c>click TEXT</c>: waits until a widget named TEXT is shown, nothing covers it and it has kept its place
    /// for <see cref="SettleFrames"/> frames, then presses it. The finger is lifted only where the press really
    /// reached the widget and the widget is still under it, so the click lands; otherwise the finger slides off
    /// the window before it is lifted (nothing is clicked) and the runner waits and tries again until the
    /// time-out, after which the step fails (<c>click-if</c> goes on instead). A 3D control in VR is clicked by the gaze.
    /// </summary>
    private IEnumerable<bool> Click(ScriptStep step)
    {
        double until = world.Time + step.Seconds;
        string? missed = null;
        while (true)
        {
            VisibleWidget? target = null;
            GazeTarget? gazeTarget = null;
            Rectangle? seen = null;
            int steady = 0;
            while (true)
            {
                target = Find(step.Text);
                if (target is null && (gazeTarget = FindGazeTarget(step.Text)) is not null)
                {
                    break;
                }

                steady = target is not null && seen is { } before && SamePlace(before, target.Screen) ? steady + 1 : 0;
                seen = target?.Screen;
                if (steady >= SettleFrames)
                {
                    break;
                }

                if (world.Time >= until)
                {
                    if (step.Command == ScriptCommand.ClickIf)
                    {
                        yield break;
                    }

                    throw Fail(step, missed ?? NotClickable(step, target));
                }

                yield return true;
            }

            if (gazeTarget is not null)
            {
                foreach (var frame in GazeClick(step, gazeTarget))
                {
                    yield return frame;
                }

                yield break;
            }

            input.PressPointer(target!.Centre);
            yield return true;
            if (Reaches(target))
            {
                input.ReleasePointer();
                yield return true;
                yield break;
            }

            // The widget moved or was covered between looking and pressing: slide off and lift, which clicks nothing.
            input.MovePointer(new Vector2(-10000, -10000));
            input.ReleasePointer();
            yield return true;
            input.MovePointer(target.Centre);
            missed = $"\"{step.Text}\" moved or was covered each time it was pressed, so the click never landed (last seen at {Describe(target.Screen)})";
            if (world.Time >= until)
            {
                if (step.Command == ScriptCommand.ClickIf)
                {
                    yield break;
                }

                throw Fail(step, missed);
            }
        }
    }

    /// <summary>Whether the press just made is held by the widget and a release at the same place would click it.</summary>
    private bool Reaches(VisibleWidget target)
    {
        var (_, h) = screen();
        if (target.Widget is Button { isPressed: false })
        {
            return false;
        }

        var now = Find(target.Object, target);
        return now is not null && SamePlace(now.Screen, target.Screen)
            && EventSystem.current?.HitTest(new Vector2(target.Centre.X, h - target.Centre.Y)).Target == target.Widget;
    }

    private VisibleWidget? Find(SceneObject o, VisibleWidget like)
    {
        var (w, h) = screen();
        return WidgetFinder.List(world, w, h).FirstOrDefault(x => x.Object == o && x.Widget == like.Widget && x.OptionIndex == like.OptionIndex && !x.Covered);
    }

    private string NotClickable(ScriptStep step, VisibleWidget? moving)
    {
        if (moving is not null)
        {
            return $"\"{step.Text}\" did not keep its place for {SettleFrames} frames within {Seconds(step.Seconds)} (last at {Describe(moving.Screen)})";
        }

        var (w, h) = screen();
        if (WidgetFinder.Named(world, step.Text, w, h).FirstOrDefault(x => x.Covered) is { } covered)
        {
            return $"\"{step.Text}\" is shown but covered by {covered.CoveredBy} after {Seconds(step.Seconds)}; clickable: {Quoted(Clickables())}";
        }

        return $"nothing visible and clickable reads \"{step.Text}\" after {Seconds(step.Seconds)}; clickable: {Quoted(Clickables())}";
    }

    private static bool SamePlace(Rectangle a, Rectangle b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    private static string Describe(Rectangle r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0}");

    private IEnumerable<bool> Tap(Vector2 topLeftPixels)
    {
        input.PressPointer(topLeftPixels);
        yield return true;
        input.ReleasePointer();
        yield return true;
    }

    /// <summary>
    /// In VR a control is pressed as a user does: the head (the virtual phone) turns until the gaze rests on
    /// it, then Enter clicks what the gaze rests on.
    /// </summary>
    private IEnumerable<bool> GazeClick(ScriptStep step, GazeTarget target)
    {
        var pointer = Vr.GazeClicks.FindPointer(world);
        if (pointer is null || Camera.main is not { } camera)
        {
            throw Fail(step, $"\"{step.Text}\" is a 3D control but the scene has no gaze pointer");
        }

        var (yaw, pitch) = GazeTargetFinder.LookAngles(camera.transform.position, target.transform.position);
        gyro.Set(yaw, pitch);
        double until = world.Time + 1;
        do
        {
            yield return true;
        }
        while (pointer.target != target && world.Time < until);

        if (pointer.target != target)
        {
            if (step.Command == ScriptCommand.ClickIf)
            {
                yield break;
            }

            throw Fail(step, $"the gaze did not come to rest on \"{step.Text}\" (it rests on {(pointer.target is { } other ? "\"" + GazeTargetFinder.Names(other)[0] + "\"" : "nothing")})");
        }

        input.PressKey(Key.Enter);
        yield return true;
        yield return true;
    }

    private bool FindGazeTargetsShown() => Vr.GazeClicks.FindPointer(world) is { isActiveAndEnabled: true };

    private GazeTarget? FindGazeTarget(string text) =>
        Vr.GazeClicks.FindPointer(world) is { isActiveAndEnabled: true } ? GazeTargetFinder.Find(world, text) : null;

    private VisibleWidget? Find(string text)
    {
        var (w, h) = screen();
        return WidgetFinder.FindClickable(world, text, w, h);
    }

    private List<string> VisibleTexts()
    {
        var (w, h) = screen();
        return [.. WidgetFinder.Texts(world, w, h), .. GazeTargetFinder.PanelTexts(world)];
    }

    private List<string> Clickables()
    {
        var (w, h) = screen();
        return [.. WidgetFinder.Uncovered(world, w, h).Where(WidgetFinder.IsClickable)
            .Select(x => x.Text.Trim().Length > 0 ? x.Text : x.Object.Tooltip ?? x.Object.Name),
            .. (FindGazeTargetsShown() ? GazeTargetFinder.All(world).Select(t => GazeTargetFinder.Names(t)[0]) : [])];
    }

    private static string Quoted(IEnumerable<string> texts)
    {
        var list = texts.Select(t => t.Trim()).Where(t => t.Length > 0).Distinct().Take(30).Select(t => "\"" + t + "\"").ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static ScriptFailure Fail(ScriptStep step, string message) => new($"script line {step.Line}: {message}");

    private sealed class ScriptFailure(string message) : Exception(message);
}
