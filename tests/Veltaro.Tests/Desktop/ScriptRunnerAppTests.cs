using Veltaro.App.Menus;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Scripting;
using Veltaro.Tests.Menus;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// The script runner on the whole app (fakes, simulated time): the roads where a script used to report
/// success for a click that reached something else, or to read texts a person could not see.
/// </summary>
public sealed class ScriptRunnerAppTests : IDisposable
{
    private readonly DesktopInput input = new();
    private readonly VirtualGyro gyro = new();
    private readonly AppFixture app;

    public ScriptRunnerAppTests() => app = new AppFixture().WithInput(input, gyro).Online(MenuWorld.TwoCategories()).Start();

    public void Dispose() => app.Dispose();

    [Fact]
    public void ClickSearch_WithTheSidePanelOpen_FailsOnItsBackdropAndLeavesThePanelOpen()
    {
        Assert.Null(Play("expect-state MenuScreen1\nexpect-text \"City walks\"\nclick Menu\nwait 1\n"));
        var failure = Play("click Search\n", seconds: 15);
        Assert.StartsWith("script line 1: \"Search\" is shown but covered by ", failure);
        Assert.Contains("/SidePanel/Backdrop", failure);
        Assert.Equal(MenuSubPanel.subMenuPanelState.seen, app.Refs.menus.getStatusOfSubPanel());
    }

    [Fact]
    public void ExpectText_ListTextsUnderTheSplash_AreNotVisible()
    {
        // The catalogue's list is built under the splash, which stays while the master file is awaited.
        app.World.Advance(0.5);
        Assert.True(app.Refs.splashScreen.activeInHierarchy, "the splash is still up");
        Assert.Contains(app.Refs.mainList.Children, c => c.activeInHierarchy);
        Assert.StartsWith("script line 1: expected the text \"City walks\"", Play("expect-text \"City walks\" 0.1\n"));
    }

    [Fact]
    public void Click_RightAfterTheClickThatOpensACategory_Lands()
    {
        Assert.Null(Play("expect-text \"City walks\"\nclick \"City walks\"\nclick \"Rome Old Town\"\nexpect-state MenuScreen2 0.5\n"));
    }

    /// <summary>Runs the script frame by frame, as the host does; returns its failure, or null.</summary>
    private string? Play(string script, double seconds = 12)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), app.World, input, gyro, () => (input.ScreenWidth, input.ScreenHeight), _ => { });
        return ScriptPlay.ToTheEnd(runner, app.World, seconds);
    }
}
