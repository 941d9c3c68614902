using Veltaro.App.Menus;
using Veltaro.App.Scene;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;
using Veltaro.Tests.Menus;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// The script runner on the whole app (fakes, simulated time): the roads where a script used to report
/// success for a click that reached something else, or to read texts a person could not see.
/// </summary>
public sealed class ScriptRunnerAppTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes;
    private readonly DesktopInput input = new();
    private readonly VirtualGyro gyro = new();
    private readonly SceneRefs refs;
    private bool masterAnswers;

    public ScriptRunnerAppTests()
    {
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services with { Input = input, Gyro = gyro };
        string master = MenuWorld.TwoCategories();
        fakes.Http.Handler = req =>
            req.Url.Contains("/ping", StringComparison.Ordinal) ? FakeHttpResponse.Status(204)
            : req.Url.Contains("master.json", StringComparison.Ordinal) ? (masterAnswers ? FakeHttpResponse.Text(master) : FakeHttpResponse.NeverAnswers())
            : FakeHttpResponse.Status(404);
        refs = AppScene.Build(world, AppSettings.ForServer(AppFixture.Server));
        new SceneObject("EventSystem", world).AddComponent<EventSystem>();
    }

    public void Dispose() => fakes.Dispose();

    [Fact]
    public void ClickSearch_WithTheSidePanelOpen_FailsOnItsBackdropAndLeavesThePanelOpen()
    {
        masterAnswers = true;
        Assert.Null(Play("expect-state MenuScreen1\nexpect-text \"City walks\"\nclick Menu\nwait 1\n"));
        var failure = Play("click Search\n", seconds: 15);
        Assert.StartsWith("script line 1: \"Search\" is shown but covered by ", failure);
        Assert.Contains("/SidePanel/Backdrop", failure);
        Assert.Equal(MenuSubPanel.subMenuPanelState.seen, refs.menus.getStatusOfSubPanel());
    }

    [Fact]
    public void ExpectText_ListTextsUnderTheSplash_AreNotVisible()
    {
        // The catalogue's list is built under the splash, which stays while the master file is awaited.
        masterAnswers = true;
        world.Advance(0.5);
        Assert.True(refs.splashScreen.activeInHierarchy, "the splash is still up");
        Assert.Contains(refs.mainList.Children, c => c.activeInHierarchy);
        Assert.StartsWith("script line 1: expected the text \"City walks\"", Play("expect-text \"City walks\" 0.1\n"));
    }

    [Fact]
    public void Click_RightAfterTheClickThatOpensACategory_Lands()
    {
        masterAnswers = true;
        Assert.Null(Play("expect-text \"City walks\"\nclick \"City walks\"\nclick \"Rome Old Town\"\nexpect-state MenuScreen2 0.5\n"));
    }

    /// <summary>Runs the script frame by frame, as the host does; returns its failure, or null.</summary>
    private string? Play(string script, double seconds = 12)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), world, input, gyro, () => (input.ScreenWidth, input.ScreenHeight), _ => { });
        double until = world.Time + seconds;
        while (!runner.Finished && world.Time < until)
        {
            runner.Tick();
            world.Step(1.0 / 60);
        }

        Assert.True(runner.Finished, "the script did not end");
        return runner.Failure;
    }
}
