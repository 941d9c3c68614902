/*
 * Checks where a back press leads: to a quit, to another screen, or to the closing of a panel or
 * message lying over the screen. The tests start the headless app, bring it into a state by clicks
 * or by setting that state directly, and send the key through PressBack, which also runs one
 * frame. StartOffline hides the start-up message first, because an open message takes the press
 * before the screen does. Time is simulated, so the quit window is measured by advancing the
 * world. One further test covers the gaze pointer giving way to a controller.
 */
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Tests.Menus;

namespace Veltaro.Tests.App;

public sealed class V_GameManagerBackKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no press count or screen carries over
    /// from one case to the next.
    /// </summary>
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(1.4, true)] // inside the 1.5 s window
    [InlineData(1.6, false)] // the first press has been forgotten
    public void BackTwiceOnMainMenu_QuitsOnlyWithinTheWindow(double secondsApart, bool quits)
    {
        StartOffline();
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);

        PressBack();
        var hint = app.Menu.exitHint!.gameObject;
        Assert.True(hint.activeSelf, "the first press does not say that a second one quits");
        // PressBack has already run one frame of 1/60 s, which is taken off here so that the
        // second press comes exactly secondsApart after the first: 1/60 + (1.4 - 1/60) = 1.4 s.
        app.World.Advance(secondsApart - (1.0 / 60));
        Assert.Equal(0, app.Fakes.App.QuitCount);
        Assert.Equal(quits, hint.activeSelf); // shown while a second press would quit
        PressBack();

        Assert.Equal(quits, app.Fakes.App.QuitRequested);
        if (!quits)
        {
            // At 1.6 s the second press counts as a new first one, so the count is 1 and not 2.
            // Two more seconds exceed the 1.5 s window and bring it back to 0.
            Assert.Equal(1, app.Game.numberOfPressesForExit);
            app.World.Advance(2);
            Assert.Equal(0, app.Game.numberOfPressesForExit);
            Assert.False(hint.activeSelf);
        }
    }

    [Fact]
    public void FirstBackThenAnItemOpenedAtOnce_TheNoteThatASecondPressQuitsGoesWithTheForgottenPress()
    {
        app.Online(MenuWorld.TwoCategories()).Start();
        // Start does not wait for the catalogue, so these simulated seconds let the start-up
        // finish before a button is looked up by its name.
        app.World.Advance(4);
        app.Click(app.ButtonOf("City walks"));
        PressBack();
        var hint = app.Menu.exitHint!.gameObject;
        Assert.True(hint.activeSelf);

        // On the detail screen back does not quit: the press is forgotten at once, and its note with it (left
        // to its own time, it also came back after the magic window, where that time does not run).
        app.Click(app.ButtonOf("Rome Old Town"));
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        Assert.Equal(0, app.Game.numberOfPressesForExit);
        Assert.False(hint.activeSelf, "the detail screen says that back quits");
    }

    [Fact]
    public void BackOnMainMenuWithSidePanelOpen_ClosesThePanelAndCountsNothing()
    {
        StartOffline();
        // The panel is put straight into its open state, without its opening movement. One frame
        // after the press it is only on its way out, hence transitionOut below.
        app.Refs.subPanel.currentState = MenuSubPanel.subMenuPanelState.seen;

        PressBack();

        Assert.Equal(MenuSubPanel.subMenuPanelState.transitionOut, app.Refs.subPanel.currentState);
        Assert.Equal(0, app.Game.numberOfPressesForExit);
        Assert.False(app.Fakes.App.QuitRequested);
    }

    [Fact]
    public void BackOnceAfterTheMenuButtonOpenedTheSidePanel_ClosesIt()
    {
        StartOffline();
        // Here the panel opens through the menu's own method, and two seconds let its movement end
        // in the seen state. A single press must then be enough to close it.
        app.Refs.menus.openSubPanel();
        app.World.Advance(2);
        Assert.Equal(MenuSubPanel.subMenuPanelState.seen, app.Refs.subPanel.currentState);

        PressBack();

        Assert.Equal(MenuSubPanel.subMenuPanelState.transitionOut, app.Refs.subPanel.currentState);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        Assert.Equal(0, app.Game.numberOfPressesForExit);
    }

    [Theory]
    [InlineData(V_GameManager.AppState.MenuScreen2, V_GameManager.AppState.MenuScreen1)] // the detail screen back to the list
    [InlineData(V_GameManager.AppState.DownloadPanel, V_GameManager.AppState.MenuScreen1)] // the downloads panel closes
    [InlineData(V_GameManager.AppState.MenuScreen2FromDownload, V_GameManager.AppState.DownloadPanel)] // a detail screen opened from the downloads
    [InlineData(V_GameManager.AppState.CardBoard, V_GameManager.AppState.MenuScreen2)] // VR mode is left for the detail screen
    [InlineData(V_GameManager.AppState.MagicWindow, V_GameManager.AppState.MenuScreen2)] // the magic window, the same
    public void BackOnOtherScreens_TakesTheScreensWayBackAndClearsTheCount(V_GameManager.AppState state, V_GameManager.AppState after)
    {
        StartOffline();
        // The tested state is entered by way of the detail screen, so the state before it is the
        // same known one for the other rows.
        app.Game.SetAppState(V_GameManager.AppState.MenuScreen2);
        app.Game.SetAppState(state);
        // A count of 1 stands for an earlier press on the main menu. If it still counted on this
        // screen, the next press would quit.
        app.Game.numberOfPressesForExit = 1;

        PressBack();

        // The menus are real and show their way back in the state; from VR the detail screen opens.
        if (state == V_GameManager.AppState.CardBoard)
        {
            app.World.StepFrames(2);
            Assert.True(app.Refs.selectedVideoMenu.gameObject.activeSelf);
        }

        Assert.Equal(after, app.Game.currentAppState);
        // The previous state being the tested one shows that the press led to the new screen in
        // one change, with no other state passed through in between.
        Assert.Equal(state, app.Game.prevAppState);
        Assert.Equal(0, app.Game.numberOfPressesForExit);
        Assert.False(app.Fakes.App.QuitRequested);
    }

    [Fact]
    public void BackInVrAfterALaunchFromTheVrHome_QuitsAtOnce()
    {
        // This has to be set before the start, since the start-up itself then ends in VR instead
        // of the main menu.
        app.Fakes.Vr.LaunchedFromVrHome = true;
        app.Offline().StartAndSettle();
        Assert.Equal(V_GameManager.AppState.CardBoard, app.Game.currentAppState);
        Assert.All(app.Refs.vrMenu.downloadButtons, b => Assert.False(b.targetGraphic!.gameObject.activeSelf));

        PressBack();

        // One press is enough here: there is no list to go back to, and the two-press rule of the
        // main menu does not apply.
        Assert.Equal(1, app.Fakes.App.QuitCount);
    }

    [Fact]
    public void ControllerConnectedInVr_ReplacesTheGazePointer()
    {
        app.Offline().StartAndSettle();
        app.Game.SetAppState(V_GameManager.AppState.CardBoard);
        app.Game.goToVRMode();
        app.World.StepFrames(2);
        // The gaze pointer must be on first, or the check after the controller connects would
        // prove nothing.
        Assert.True(app.Game.gazeInteractionsEnabled);

        app.Fakes.Vr.ControllerConnected = true;
        app.World.StepFrames(1);

        Assert.False(app.Game.gazeInteractionsEnabled);
        Assert.False(app.Game.checkingIfDaydreamControllerConnected);
    }

    [Theory]
    [InlineData(V_GameManager.AppState.MenuScreen1)]
    [InlineData(V_GameManager.AppState.MenuScreen2)]
    [InlineData(V_GameManager.AppState.DownloadPanel)]
    public void BackWithAMessageOpen_ClosesTheMessageOnTopFirst_AndLeavesTheScreen(V_GameManager.AppState state)
    {
        // StartOffline is not used because it hides the very message needed here. The offline
        // start opens the first message and the next lines put a second one over it, so two
        // presses are used up before the screen would see a third.
        app.Offline().StartAndSettle();
        var unreachable = app.Refs.unableToReachServerMessageMainScreen;
        Assert.True(unreachable.activeSelf);
        app.Refs.pleaseUpgradeMinimunVersionMessage.SetActive(true);
        app.Game.SetAppState(state);

        PressBack();
        Assert.False(app.Refs.pleaseUpgradeMinimunVersionMessage.activeSelf);
        Assert.True(unreachable.activeSelf);
        PressBack();

        Assert.False(unreachable.activeSelf);
        Assert.Equal(state, app.Game.currentAppState);
        // Presses spent on messages do not count towards quitting, not even on the main menu.
        Assert.Equal(0, app.Game.numberOfPressesForExit);
        Assert.False(app.Fakes.App.QuitRequested);
    }

    /// <summary>A first start offline shows why the list is empty; these tests are about the screens under that message.</summary>
    private void StartOffline()
    {
        // The message appears during the start-up, so it can be hidden only once that has settled.
        // Left open, it would swallow the first back press of a test.
        app.Offline().StartAndSettle();
        app.Refs.unableToReachServerMessageMainScreen.SetActive(false);
    }

    private void PressBack()
    {
        // The key is only queued in the fake input; the app handles it in the frame that follows,
        // so a caller can assert right after this method.
        app.Fakes.Input.PressBack();
        app.World.Step(1.0 / 60);
    }
}
