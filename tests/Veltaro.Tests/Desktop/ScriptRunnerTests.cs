using System.Numerics;
using Veltaro.Desktop.Hosting;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine;
using Veltaro.Engine.Core;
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
    private readonly List<string> clicks = [];

    public ScriptRunnerTests()
    {
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services with { Input = input, Gyro = gyro };
        new SceneObject("EventSystem", world).AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", world);
        canvasObject.AddRect();
        canvasObject.AddComponent<Canvas>().SetScreen(540, 960);

        // Two buttons reading "Go": the lower one is covered by a panel, so a click must pick the upper one.
        Button("Upper", new Vector2(0, 200), canvasObject);
        Button("Lower", new Vector2(0, -200), canvasObject);
        var cover = canvasObject.CreateChild("Cover");
        cover.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 120));
        cover.AddComponent<Image>();

        var icon = canvasObject.CreateChild("SearchIcon");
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
        var failure = Play("wait 0.1\nclick Nowhere\n", seconds: 12);
        Assert.NotNull(failure);
        Assert.StartsWith("script line 2: nothing visible and clickable reads \"Nowhere\"", failure);
        Assert.Contains("\"Go\"", failure);
    }

    [Fact]
    public void ExpectState_ReadsTheRegisteredSource()
    {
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
        var runner = new ScriptRunner(ScriptParser.Parse(script), world, input, gyro, () => (540, 960), _ => { });
        double until = world.Time + seconds;
        while (!runner.Finished && world.Time < until)
        {
            runner.Tick();
            world.Step(1.0 / 60);
        }

        Assert.True(runner.Finished, "the script did not end");
        return runner.Failure;
    }

    private sealed class State(string name) : IAppStateSource
    {
        public string AppState => name;
    }
}
