/*
 * Plays short scripts against a small canvas and checks what was clicked, what the runner reports
 * and where the virtual phone points. The constructor lays out the scene, Play parses a script and
 * runs it to its end in simulated time, and the button listeners write their names into one shared
 * list that the tests read. Scripts played one after another in a test continue on the same world,
 * with its clock, clicks and gyro as the last one left them. Two helper components move a button
 * while a script tries to click it.
 */
using System.Numerics;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// The script runner on a headless world: its input goes through the desktop input (no window, so only the
/// scripted events) into the real UI event system, as in a run.
/// </summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes;
    private readonly DesktopInput input = new();
    private readonly VirtualGyro gyro = new();
    /// <summary>
    /// Names of the buttons that fired, in order. A press without a completed click leaves no
    /// entry.
    /// </summary>
    private readonly List<string> clicks = [];

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with a fresh world and
    /// an empty click list.
    /// </summary>
    public ScriptRunnerTests()
    {
        // The fakes read time and frame number from the world, so they advance with its steps and
        // not with the real clock.
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        // The runner later gets these same two objects: what it feeds into them is what the world
        // reads.
        world.Platform = fakes.Services with { Input = input, Gyro = gyro };
        new SceneObject("EventSystem", world).AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", world);
        canvasObject.AddRect();
        canvasObject.AddComponent<Canvas>().SetScreen(540, 960);

        // Two buttons reading "Go": the lower one is covered by a panel, so a click must pick the upper one.
        Button("Upper", new Vector2(0, 200), canvasObject);
        Button("Lower", new Vector2(0, -200), canvasObject);
        var cover = canvasObject.CreateChild("Cover");
        // The cover spans y -260 to -140. That takes in the lower button (-230 to -170) and the
        // fine print below (-255 to -225), while the upper button stays clear.
        cover.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 120));
        var finePrint = canvasObject.CreateChild("FinePrint");
        finePrint.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(200, 30));
        finePrint.AddComponent<Label>().text = "Fine print";
        // The fine print was created after the cover and would lie on top of it; moving the cover
        // to the end of the children puts it above.
        cover.SetSiblingIndex(int.MaxValue);
        cover.AddComponent<Image>();

        var icon = canvasObject.CreateChild("SearchIcon");
        // The icon has no label, so the tooltip is what lets "click Search" find it.
        icon.Tooltip = "Search";
        icon.Rect!.Pin(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(44, 44));
        icon.AddComponent<Image>().icon = "search";
        icon.AddComponent<Button>().AddListener(() => clicks.Add("Search"));
    }

    public void Dispose() => fakes.Dispose();

    [Fact]
    public void Click_Text_PressesTheReachableButtonThatReadsIt()
    {
        Assert.Null(Play("click Go\nclick Search\n"));
        Assert.Equal(["Upper", "Search"], clicks);
    }

    /// <summary>
    /// Steps the world itself instead of using Play, because IdleUntil has to be read between the
    /// runner's tick and the world's step.
    /// </summary>
    [Fact]
    public void IdleUntil_IsAWaitStepsEnd_AndNoneWhileAStepActsOrWatches()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("wait 1\nclick Go\nwait 0.5\n"), world, input, gyro, () => (540, 960), _ => { });
        var phases = new List<double?>(); // IdleUntil after each frame's tick, repeats left out
        while (!runner.Finished && world.Time < 5)
        {
            runner.Tick();
            if (phases.Count == 0 || phases[^1] != runner.IdleUntil)
            {
                phases.Add(runner.IdleUntil);
            }

            world.Step(1.0 / 60);
        }

        Assert.Null(runner.Failure);
        Assert.Equal(4, phases.Count);
        // The first tick comes at world time 0, so the wait ends at 0 + 1.
        Assert.Equal(1.0, phases[0]!.Value, 9);
        Assert.Null(phases[1]);                                        // the click needs every frame
        // Subtracting the wait's 0.5 s gives the moment it began, which leaves the click at most
        // 0.2 s, or 12 frames, after the first wait.
        Assert.InRange(phases[2]!.Value - 0.5, 1.0, 1.2);              // the second wait ends 0.5 s after it began
        Assert.Null(phases[3]);
    }

    /// <summary>
    /// Window y runs down from the top and canvas y up from the middle: 960 / 2 - 200 = 280, and
    /// 540 / 2 = 270 across.
    /// </summary>
    [Fact]
    public void ClickAt_WindowPixelsFromTheTop_HitsTheButtonThere()
    {
        // The upper button's centre: 200 canvas units above the middle of a 960-pixel window.
        Assert.Null(Play("click-at 270 280\n"));
        Assert.Equal(["Upper"], clicks);
    }

    [Fact]
    public void Click_NothingReadsTheText_FailsWithTheLineAndWhatIsThere()
    {
        // A click gives up after 10 s, here at about 10.1 s of world time. Play's default limit of
        // 5 s would fail the test before the runner could report anything.
        var failure = Play("wait 0.1\nclick Nowhere\n", seconds: 12);
        Assert.NotNull(failure);
        Assert.StartsWith("script line 2: nothing visible and clickable reads \"Nowhere\"", failure);
        Assert.Contains("\"Go\"", failure);
    }

    /// <summary>
    /// "Lower" is the object's name, while its label reads "Go" like the other button's. The name
    /// therefore picks one button, and the runner must report the cover instead of turning to the
    /// upper one.
    /// </summary>
    [Fact]
    public void Click_TheOnlyButtonNamedIsCovered_FailsNamingTheCoverAndClicksNothing()
    {
        var failure = Play("click Lower\n", seconds: 12);
        Assert.StartsWith("script line 1: \"Lower\" is shown but covered by Canvas/Cover", failure);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The three scripts agree on what visible means: the covered text is missing for expect-text
    /// and absent for expect-no-text, while "Go" is still found on the upper button. Time-outs of
    /// 0.2 s keep the failing case to about 12 frames.
    /// </summary>
    [Fact]
    public void ExpectText_ALabelUnderACover_IsNotVisible()
    {
        Assert.StartsWith("script line 1: expected the text \"Fine print\"", Play("expect-text \"Fine print\" 0.2\n"));
        Assert.Null(Play("expect-no-text \"Fine print\" 0.2\n"));
        Assert.Null(Play("expect-text \"Go\" 0.2\n"));
    }

    [Fact]
    public void Dump_LeavesOutWhatIsCovered()
    {
        using var stream = new MemoryStream();
        WidgetDump.Write(stream, world, 540, 960);
        var json = System.Text.Json.JsonDocument.Parse(stream.ToArray()).RootElement;
        var names = json.GetProperty("widgets").EnumerateArray().Select(w => w.GetProperty("name").GetString()).ToList();
        Assert.Contains("Upper", names);
        Assert.DoesNotContain("Lower", names);
        Assert.DoesNotContain("FinePrint", names);
        // A lower bound, so that other covered widgets may be added to the scene without breaking
        // the test.
        Assert.True(json.GetProperty("covered_widgets").GetInt32() >= 3, "Lower, its label and the fine print are covered");
    }

    /// <summary>
    /// At 60 frames a second, 20 frames of shaking end after a third of a second, well within the
    /// click's time-out. 100,000 frames last over 27 minutes, so that button never rests while the
    /// script runs.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(20, true)]
    [InlineData(100_000, false)]
    public void Click_ATargetThatMoves_WaitsUntilItKeepsItsPlaceOrFails(int movingFrames, bool lands)
    {
        var upper = world.Roots.First(r => r.Name == "Canvas").Find("Upper")!;
        upper.AddComponent<Mover>().frames = movingFrames;
        var failure = Play("click Go\n", seconds: 12);
        if (lands)
        {
            Assert.Null(failure);
            Assert.Equal(["Upper"], clicks);
        }
        else
        {
            Assert.StartsWith("script line 1: \"Go\" did not keep its place", failure);
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Click_TheTargetMovesAwayBetweenPressAndRelease_PressesAgainOnceItSettles()
    {
        // The button jumps once, in the frame after it was pressed, like a row a list build pushes down.
        var upper = world.Roots.First(r => r.Name == "Canvas").Find("Upper")!;
        var jumper = upper.AddComponent<JumpWhenPressed>();
        Assert.Null(Play("click Go\n"));
        // The first press must not count: the button went from y 200 to 100 and is 60 high, so it
        // covers 70 to 130 and a release at the old spot misses it. One entry means only the
        // second attempt clicked.
        Assert.Equal(["Upper"], clicks);
        Assert.Equal(1, jumper.jumps);
    }

    [Fact]
    public void ExpectState_ReadsTheRegisteredSource()
    {
        // With no state source registered the state reads as empty text, and the step fails with a
        // message instead of throwing.
        Assert.Contains("it is \"\"", Play("expect-state MenuScreen1 0.2\n"));
        world.SetService<IAppStateSource>(new State("MenuScreen1"));
        Assert.Null(Play("expect-state MenuScreen1 0.2\n"));
    }

    [Fact]
    public void Look_TurnsTheVirtualGyro()
    {
        Assert.Null(Play("look 45 -10\n"));
        Assert.Equal((45f, -10f), (gyro.Yaw, gyro.Pitch));
    }

    [Fact]
    public void Click_TextOfA3DControl_TurnsTheGazeOntoTheNearestCopyAndClicksIt()
    {
        // A VR-like scene: the head follows the virtual phone, the gaze clicks on Enter, two copies of a control.
        var head = new SceneObject("Main Camera", world);
        head.AddComponent<Veltaro.Engine.Scene3D.Camera>().isMain = true;
        head.AddComponent<Veltaro.Engine.Scene3D.GazePointer>();
        var gazeClicks = new Veltaro.Desktop.Vr.GazeClicks(() => false);
        // The head must turn before the gaze is polled; the other way round the poll would use the
        // direction of the frame before.
        world.InputPhase += () =>
        {
            head.Transform.localRotation = VirtualGyro.ViewFor(gyro.Attitude);
            gazeClicks.Poll(world);
        };
        // Each control sits 2 units from the origin, 20 degrees above the horizon. Right and Left
        // carry the same caption, so only the direction of view can decide between them; Ahead has
        // none and is found by its object name.
        foreach (var (name, yaw) in new[] { ("Right", 90f), ("Left", -90f), ("Ahead", 0f) })
        {
            var o = new SceneObject(name, world);
            var direction = Veltaro.Engine.Mathematics.Quat.Euler(-20, yaw, 0);
            o.Transform.localRotation = direction;
            o.Transform.localPosition = Veltaro.Engine.Mathematics.Quat.Rotate(direction, new Vector3(0, 0, 2));
            var target = o.AddComponent<Veltaro.Engine.Scene3D.GazeTarget>();
            target.size = new Vector3(0.4f, 0.2f, 0.01f);
            target.onPointerClick.Add(() => clicks.Add(name));
            if (name != "Ahead")
            {
                o.CreateChild("Caption").AddComponent<Label>().text = "Exit VR";
            }
        }

        // Facing yaw 60, Right at 90 is 30 degrees away and Left at -90 is 150. The step that
        // follows lets the head take up this direction before the script chooses.
        gyro.Set(60, 0);
        world.Step(1.0 / 60);
        Assert.Null(Play("click \"Exit VR\"\nclick Ahead\n"));
        Assert.Equal(["Right", "Ahead"], clicks);
        // The view ends on Ahead, yaw 0 and 20 degrees up. Rounding absorbs the small errors of
        // turning angles into rotations and back.
        Assert.Equal((0f, 20f), (MathF.Round(gyro.Yaw), MathF.Round(gyro.Pitch)));
    }

    /// <summary>
    /// Yaw 0 looks along +Z and grows towards +X, and pitch is positive upwards. A target at (0, 2,
    /// 2) is as high as it is far, hence 45 degrees; (0, -1, -1) lies behind and below, hence 180
    /// and -45.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, 0)]
    [InlineData(2, 0, 0, 90, 0)]
    [InlineData(-2, 0, 0, -90, 0)]
    [InlineData(0, 2, 2, 0, 45)]
    [InlineData(0, -1, -1, 180, -45)]
    public void LookAngles_PointTheViewAtTheTarget(float x, float y, float z, float yaw, float pitch)
    {
        var (yawDegrees, pitchDegrees) = GazeTargetFinder.LookAngles(Vector3.Zero, new Vector3(x, y, z));
        Assert.Equal(yaw, yawDegrees, 3);
        Assert.Equal(pitch, pitchDegrees, 3);

        // The virtual phone turned by these angles looks along the same direction.
        var forward = Veltaro.Engine.Mathematics.Quat.Rotate(VirtualGyro.ViewFor(VirtualGyro.AttitudeFor(yawDegrees, pitchDegrees)), Vector3.UnitZ);
        // The target is normalized because the rows use different distances, while the rotated
        // unit vector has length 1.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), forward) < 1e-4f, $"looks along {forward}");
    }

    /// <summary>
    /// Builds a button whose text sits in a child label, so a click by text has to get from the
    /// label to its button. All of them read "Go"; the listener records the object's name, which
    /// tells them apart.
    /// </summary>
    private void Button(string name, Vector2 at, SceneObject canvas)
    {
        var o = canvas.CreateChild(name);
        o.Rect!.Pin(new Vector2(0.5f, 0.5f), at, new Vector2(200, 60));
        o.AddComponent<Image>();
        o.AddComponent<Button>().AddListener(() => clicks.Add(name));
        var label = o.CreateChild("Label");
        label.Rect!.Stretch();
        label.AddComponent<Label>().text = "Go";
    }

    /// <summary>Runs the script frame by frame, as the host does; returns its failure, or null.</summary>
    private string? Play(string script, double seconds = 5)
    {
        // The size given here must match the constructor's SetScreen(540, 960), or window pixels
        // and canvas positions no longer agree.
        var runner = new ScriptRunner(ScriptParser.Parse(script), world, input, gyro, () => (540, 960), _ => { });
        return ScriptPlay.ToTheEnd(runner, world, seconds);
    }

    /// <summary>Shifts its object 3 units right or left each frame (it shakes), for so many frames.</summary>
    private sealed class Mover : Component
    {
        public int frames;

        protected override void Update()
        {
            // The count drops before its parity is tested: 1 becomes 0 and gives a single shift of
            // +3, while 20 gives ten shifts each way and ends where it began.
            if (frames-- > 0)
            {
                gameObject.Rect!.anchoredPosition += new Vector2(frames % 2 == 0 ? 3 : -3, 0);
            }
        }
    }

    /// <summary>Moves its button 100 units down the first time it is pressed.</summary>
    private sealed class JumpWhenPressed : Component
    {
        /// <summary>
        /// Both the guard that allows a single jump and the count the test checks.
        /// </summary>
        public int jumps;

        protected override void LateUpdate()
        {
            if (jumps == 0 && gameObject.GetComponent<Button>()!.isPressed)
            {
                jumps++;
                // 100 units is more than half the button's height of 60, so the pointer is no
                // longer over it, and y 100 is still clear of the cover.
                gameObject.Rect!.anchoredPosition += new Vector2(0, -100);
            }
        }
    }

    private sealed class State(string name) : IAppStateSource
    {
        public string AppState => name;
    }
}
