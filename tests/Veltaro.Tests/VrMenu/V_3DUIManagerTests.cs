/*
 * Exercises the menu shown inside VR: paging and slot contents, where the two grid copies are
 * placed, keys and gaze clicks, playback and download controls, messages, and leaving VR. Each
 * test starts its own world through VrWorld with a chosen number of media and disposes it at the
 * end, so nothing carries over between tests. Direct calls on the menu are asserted at once, while
 * a key press takes effect only when the world is stepped afterwards. Item numbers in the
 * expectations are indexes into the game's videoDataList.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Scene;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.VrMenu;

public class V_3DUIManagerTests
{
    /// <summary>
    /// A page holds nine items, so the expected last page is the count divided by nine, rounded up:
    /// 10 items give 2 and 20 give 3. maxPage is read after a turn without calling calculateMaxPage
    /// here, which shows that turning refreshes it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)] // nothing available: forward gives page 1, backward page 0
    [InlineData(9, 1, 1, 1)] // exactly one page
    [InlineData(10, 2, 2, 2)] // one over a page
    [InlineData(20, 3, 2, 3)] // backwards from page 1 wraps to the last page
    public void TurnPage_RecomputesMaxPageAndWraps(int items, int expectedMaxPage, int afterForward, int afterBackwardFromOne)
    {
        using var w = VrWorld.Start(items);
        var ui = w.Ui;
        ui.pageNumber = 1;
        ui.turnPageForward();
        Assert.Equal(expectedMaxPage, ui.maxPage);
        Assert.Equal(afterForward, ui.pageNumber);

        // Set again because the forward turn moved it: with 10 items the page is now 2, and going
        // back from there would give 1 instead of wrapping from 1 to 2.
        ui.pageNumber = 1;
        ui.turnPageBackwards();
        Assert.Equal(afterBackwardFromOne, ui.pageNumber);
    }

    [Fact]
    public void TurnPageForward_FromLastPage_GivesPageOne_AndLastPageShowsTheRestAndPlaceholders()
    {
        using var w = VrWorld.Start(20);
        w.Ui.pageNumber = 2;
        w.Ui.turnPageForward();
        Assert.Equal(3, w.Ui.pageNumber);
        // Page 3 starts at index (3 - 1) * 9 = 18, so 20 items leave only 18 and 19; -1 stands for
        // a slot without an item.
        Assert.Equal([18, 19, -1, -1, -1, -1, -1, -1, -1], w.Shown());
        Assert.Equal(w.Shown(), w.Shown(w.Ui.button3DList2));
        // Slots without an item stay active as placeholders; the next check shows that only their
        // label is switched off.
        Assert.All(w.Ui.button3DList.Take(9), b => Assert.True(b.gameObject.activeSelf));
        Assert.False(w.Ui.button3DList[2].text!.gameObject.activeSelf);

        w.Ui.turnPageForward();
        Assert.Equal(1, w.Ui.pageNumber);
        Assert.Equal(Enumerable.Range(0, 9), w.Shown());
    }

    [Fact]
    public void MaxPage_CountsOnlyAvailableEntries_WhichTheGridSkips()
    {
        using var w = VrWorld.Start(12);
        var list = w.Game.videoDataList;
        // An entry is available when either flag is set. Entries 1, 3 and 7 drop out, entry 4
        // stays because it is on the device, so 12 - 3 = 9 fill exactly one page. Counting all 12
        // would give two.
        list[1].DataUpdatedFromBackEnd = false;
        list[3].DataUpdatedFromBackEnd = false;
        list[4].DataUpdatedFromBackEnd = false;
        list[4].dataDownloadedToDevice = true; // stored on the device: still available
        list[7].DataUpdatedFromBackEnd = false;

        Assert.Equal(1, w.Ui.calculateMaxPage()); // 9 available of 12
        w.Ui.pageNumber = 1;
        w.Ui.populate3DButtonsData();
        // Skipped entries leave no gap, so slot and item numbers drift apart: item 4 sits in slot
        // 2, which is why the downloaded marker is looked for there.
        Assert.Equal([0, 2, 4, 5, 6, 8, 9, 10, 11], w.Shown());
        Assert.True(w.Ui.button3DList[2].downloadedMarker!.activeSelf);
        Assert.False(w.Ui.button3DList[1].downloadedMarker!.activeSelf);
    }

    [Fact]
    public void PopulateValuesInButton_NameLosesEveryMp4_ThumbnailOrPlaceholder_IconByKind()
    {
        using var w = VrWorld.Start(3, isPhoto: i => i == 1);
        var list = w.Game.videoDataList;
        // The extension appears twice, in the middle and at the end, so removing only the last one
        // would fail the check.
        list[0].videoName = "Rome.mp4 walk.mp4";
        list[0].shortThumbailSprite = Picture.Solid(2, 2, Color.White);
        list[1].shortThumbailSprite = null;
        w.Ui.populate3DButtonsData();

        var first = w.Ui.button3DList[0];
        Assert.Equal("Rome walk", first.text!.text);
        Assert.Same(list[0].shortThumbailSprite, first.thumbnail!.sprite);
        Assert.True(first.miniLoadingBar!.activeSelf);
        Assert.True(first.videoIcon!.activeSelf);
        Assert.False(first.imageIcon!.activeSelf);

        var photo = w.Ui.button3DList[1];
        Assert.Same(photo.placeHolderImage, photo.thumbnail!.sprite);
        Assert.False(photo.miniLoadingBar!.activeSelf);
        Assert.True(photo.imageIcon!.activeSelf);
        Assert.False(photo.videoIcon!.activeSelf);
    }

    /// <summary>
    /// The first copy goes to the anchor of the given direction and the second to the one two
    /// further on, modulo four: direction 3 gives (3 + 2) % 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 1, 3)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 3, 1)]
    public void ToggleMenuBaseOnDirection_PutsTheCopiesOnTheAnchorAndItsOpposite(int direction, int first, int second)
    {
        using var w = VrWorld.Start(3);
        w.EnterVr();
        // The messages are raised first so that the check below proves that opening the menu hides
        // them.
        w.Ui.showAll404_3DErrorMessages();
        w.Ui.toggleMenuBaseOnDirection(direction);

        Assert.True(w.Ui.isMenuShowing);
        Assert.Same(w.Vr.anchors[first], w.Vr.grid1.Parent);
        Assert.Same(w.Vr.anchors[second], w.Vr.grid2.Parent);
        Assert.True(Vector3.Distance(w.Vr.anchors[first].Transform.position, w.Vr.grid1.Transform.position) < 1e-4f);
        Assert.All(w.Ui.message404ErrorIn3D, m => Assert.False(m.activeSelf));

        // The same direction again closes the menu.
        w.Ui.toggleMenuBaseOnDirection(direction);
        Assert.False(w.Ui.isMenuShowing);
        Assert.False(w.Vr.grid2.activeSelf);
    }

    [Fact]
    public void ToggleMenu_ShowsInFrontOfTheGaze_WithoutAHeadOnAnchorsThreeAndOne_OppositeSideTableDefaultsToZero()
    {
        using var w = VrWorld.Start(3);
        w.Ui.toggleMenu();
        // With a head the copies hang from UI_Base and only take over the anchors' positions;
        // without one, further down, they are parented to anchors 3 and 1 themselves.
        Assert.Same(w.Ui.UI_Base, w.Vr.grid1.Parent);
        Assert.True(Vector3.Distance(w.Vr.anchors[0].Transform.position, w.Vr.grid1.Transform.position) < 1e-4f, "the head looks along the root's forward");
        Assert.True(Vector3.Distance(w.Vr.anchors[2].Transform.position, w.Vr.grid2.Transform.position) < 1e-4f);

        // Closes the menu, so that the toggle after the head is removed opens it again and places
        // the copies anew.
        w.Ui.toggleMenu();
        w.Ui.head = null;
        w.Ui.toggleMenu();
        Assert.Same(w.Vr.anchors[3], w.Vr.grid1.Parent);
        Assert.Same(w.Vr.anchors[1], w.Vr.grid2.Parent);
        // Only 0 to 3 are directions; a value beyond either end must give 0 rather than throw.
        Assert.Equal(0, w.Ui.returnOppositeSideOfGrid(7));
        Assert.Equal(0, w.Ui.returnOppositeSideOfGrid(-1));
    }

    [Fact]
    public void Keys_QTurnsBack_WTurnsForward_InThatOrderWithinAFrame()
    {
        // Twenty items make three pages, so a single step between pages 1 and 2 does not touch the
        // wrap.
        using var w = VrWorld.Start(20);
        w.Ui.pageNumber = 1;
        w.Fakes.Input.PressKey(Key.W);
        w.World.StepFrames(1);
        Assert.Equal(2, w.Ui.pageNumber);

        w.Fakes.Input.PressKey(Key.W);
        w.Fakes.Input.PressKey(Key.Q);
        w.World.StepFrames(1);
        Assert.Equal(2, w.Ui.pageNumber); // back to 1, then forward to 2

        w.Fakes.Input.PressKey(Key.Q);
        w.World.StepFrames(1);
        Assert.Equal(1, w.Ui.pageNumber);
    }

    [Fact]
    public void TogglePlayPause_KeepsThePosition_AndSwapsTheIcons()
    {
        using var w = VrWorld.Start(3);
        w.EnterVr();
        var player = w.Fakes.Player;
        // The player is started directly, so the two media flags are set by hand to match it; the
        // toggle depends on them.
        player.Open(MediaLocation.AbsolutePathOrUrl, "media/item0-2k.mp4", true);
        player.StartPlayback(1920);
        w.Media.playingVideoandNotImage = true;
        w.Media.currentlyPlaying_VideoIsUnpaused = true;
        w.World.Advance(2);
        float before = player.CurrentTimeMs;
        Assert.True(before > 0);

        w.Fakes.Input.PressKey(Key.E);
        w.World.StepFrames(1);
        Assert.False(player.IsPlaying);
        Assert.False(w.Media.currentlyPlaying_VideoIsUnpaused);
        Assert.All(w.Ui.play_pause_Button, b => Assert.Equal("play", ((Image)b.targetGraphic!).icon));
        // Pausing must freeze the position, hence the exact comparison after three more seconds.
        float paused = player.CurrentTimeMs;
        w.World.Advance(3);
        Assert.Equal(paused, player.CurrentTimeMs);

        // Pausing went through the E key; resuming goes through a gaze click on the button, so
        // both routes are covered.
        w.Ui.display3DMenu(0, false);
        w.Ui.play_pause_Button[0].gameObject.GetComponent<GazeTarget>()!.PointerClick();
        Assert.True(player.IsPlaying);
        Assert.All(w.Ui.play_pause_Button, b => Assert.Equal("pause", ((Image)b.targetGraphic!).icon));
        w.World.Advance(1);
        Assert.True(player.CurrentTimeMs > paused);
        // One second has played since the resume. The limit leaves half a second of slack, yet
        // would be broken if the three paused seconds were counted or the position jumped ahead.
        Assert.True(player.CurrentTimeMs < paused + 1500);
    }

    [Fact]
    public void TogglePlayPause_WhileAPhotoIsShown_DoesNothing()
    {
        using var w = VrWorld.Start(3);
        w.Media.playingVideoandNotImage = false;
        // Starts as unpaused, because a toggle that ignored the photo would then clear this flag
        // and stop the player.
        w.Media.currentlyPlaying_VideoIsUnpaused = true;
        w.Ui.togglePlayPauseVideo();
        Assert.True(w.Media.currentlyPlaying_VideoIsUnpaused);
        Assert.DoesNotContain(nameof(IMediaPlayer.Stop), w.Fakes.Player.Calls);
    }

    [Fact]
    public void DownloadButtons_LookFollowsTheState_DeleteClosesTheQualityChoice()
    {
        using var w = VrWorld.Start(3);
        var quality = w.Vr.qualityButtons[0].gameObject.Parent!;
        // Opened by hand, so that finding it closed shows the change to delete did it.
        quality.SetActive(true);
        w.Ui.downloadButtonChangeToDelete();
        Assert.All(w.Ui.downloadButtons, b => Assert.Equal("delete", ((Image)b.targetGraphic!).icon));
        Assert.False(quality.activeSelf);
        w.Ui.downloadButtonChangeToDownload();
        Assert.All(w.Ui.downloadButtons, b => Assert.Equal("download", ((Image)b.targetGraphic!).icon));

        // Hidden, a download button takes its backing and its gaze target with its icon.
        w.Ui.hideDownloadButtons();
        Assert.All(w.Ui.downloadButtons, b => Assert.False(b.targetGraphic!.gameObject.activeSelf));
        Assert.All(w.Ui.downloadButtons, b => Assert.False(b.gameObject.activeSelf));
        w.Ui.showDownloadButtons();
        Assert.All(w.Ui.downloadButtons, b => Assert.True(b.targetGraphic!.gameObject.activeSelf));
        Assert.All(w.Ui.downloadButtons, b => Assert.True(b.gameObject.activeSelf));
    }

    [Fact]
    public void FromTheVrHome_TheGridShowsNoEmptyControlBacking()
    {
        using var w = VrWorld.Start(3, vrHome: true);
        w.World.Advance(2);
        Assert.True(w.Ui.isMenuShowing);

        // The placeholder picture has nothing to pause or download: neither control is drawn nor can be gazed at.
        var controls = w.Ui.downloadButtons.Concat(w.Ui.play_pause_Button).ToList();
        Assert.All(controls, b => Assert.False(b.gameObject.activeInHierarchy, b.gameObject.Path));
        var enabled = GazeTarget.Enabled(w.World);
        Assert.DoesNotContain(enabled, t => controls.Any(b => b.gameObject == t.gameObject));
        // The exit control must be among the enabled targets, which also keeps the check above
        // from passing merely because no target is enabled.
        Assert.Contains(enabled, t => t.gameObject == w.Vr.exitButtons[0].gameObject);
    }

    [Fact]
    public void StartUp_HidesEveryTransitionTo2DButton_AndTheMessages()
    {
        using var w = VrWorld.Start(3);
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(2, w.Ui.transitionTo2DButton.Count);
        Assert.All(w.Ui.transitionTo2DButton, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(w.Ui.messagesConnectionWhilePlayingVideoLost.Concat(w.Ui.message404ErrorIn3D), m => Assert.False(m.activeSelf));
        w.Ui.showMessagesConnectionLostWhileStreammingVideo();
        Assert.All(w.Ui.messagesConnectionWhilePlayingVideoLost, m => Assert.True(m.activeSelf));
        w.Ui.hideMessagesConnectionLostWhileStreammingVideo();
        Assert.All(w.Ui.messagesConnectionWhilePlayingVideoLost, m => Assert.False(m.activeSelf));
    }

    [Fact]
    public void LoadingSign_ShowsHidesAndCarriesOneTextOnEveryLabel()
    {
        using var w = VrWorld.Start(3);
        var sign = w.Ui.controllerOf3DSignsLoading!;
        Assert.False(w.Vr.loadingSign.activeSelf);
        // The text is set while the sign is hidden and must still be there once it is shown.
        sign.changeText("Buffering...");
        sign.showWords();
        Assert.True(w.Vr.loadingSign.activeSelf);
        Assert.Single(sign.listOf3DWords);
        Assert.All(sign.listOf3DWords, l => Assert.Equal("Buffering...", l.text));
        sign.hideWords();
        Assert.False(w.Vr.loadingSign.activeSelf);
    }

    [Theory]
    [InlineData(false, true)] // exit control
    [InlineData(false, false)] // back key
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Leaving_ReturnsToTheDetailScreen_OrQuitsAfterALaunchFromTheVrHome(bool vrHome, bool useExitButton)
    {
        using var w = VrWorld.Start(12, vrHome);
        w.EnterVr(2);
        w.Media.mediaIndexFromDatabaseUsedByPlayer = 10; // another media was chosen inside VR
        // Any value other than 1 will do: leaving with a different media must reset the list's
        // scroll to 1, as the last check expects.
        w.Refs.menus.positionVertScrollMainPanel = 0.3f;
        w.Ui.display3DMenu(0, false);
        if (useExitButton)
        {
            w.Vr.exitButtons[0].gameObject.GetComponent<GazeTarget>()!.PointerClick();
        }
        else
        {
            w.Fakes.Input.PressBack();
        }

        w.World.StepFrames(3);
        Assert.Equal(vrHome, w.Fakes.App.QuitRequested);
        if (vrHome)
        {
            // The back key after a launch from the VR home quits at once, without the detail screen; the
            // exit control passes through 2D first.
            Assert.Equal(useExitButton, w.Game.currentAppState != V_GameManager.AppState.CardBoard);
            return;
        }

        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        Assert.True(w.Refs.selectedVideoMenu.gameObject.activeSelf);
        // The detail screen follows the media chosen inside VR, 10, not the 2 it was entered with.
        Assert.Equal(10, w.Refs.selectedVideoMenu.index);
        Assert.Equal(1, w.Refs.menus.positionVertScrollMainPanel);
    }

    /// <summary>
    /// The counterpart of the scroll reset above: entering and leaving with media 4 must leave the
    /// scroll at 0.3.
    /// </summary>
    [Fact]
    public void GoBackTo2D_SameMediaAsOnEntry_KeepsTheListScroll()
    {
        using var w = VrWorld.Start(12);
        w.EnterVr(4);
        w.Refs.menus.positionVertScrollMainPanel = 0.3f;
        w.Ui.exitButtomFrom3D();
        w.World.StepFrames(3);
        Assert.Equal(4, w.Refs.selectedVideoMenu.index);
        Assert.Equal(0.3f, w.Refs.menus.positionVertScrollMainPanel);
    }

    [Fact]
    public void GridGazeTargets_SitWhereTheSlotsAreDrawn()
    {
        // Nine items fill the slots 0 to 8, so index 4 is the middle one in each copy.
        using var w = VrWorld.Start(9);
        w.EnterVr();
        w.Ui.toggleMenuBaseOnDirection(1);

        // Looking straight at anchor 1 (to the right) meets the middle slot of the first copy.
        var anchor = w.Vr.anchors[1].Transform.position;
        var (hit, distance) = GazePointer.Pick(w.World, Vector3.Zero, anchor, 100);
        Assert.Same(w.Ui.button3DList[4].gameObject, hit!.gameObject);
        // The hit may lie up to 0.05 in front of the menu distance, but not behind it.
        Assert.InRange(distance, VrScene.MenuDistance - 0.05f, VrScene.MenuDistance);

        // The opposite copy stands behind the user, and the page arrow sits left of the grid.
        var (behind, _) = GazePointer.Pick(w.World, Vector3.Zero, w.Vr.anchors[3].Transform.position, 100);
        Assert.Same(w.Ui.button3DList2[4].gameObject, behind!.gameObject);
        // Aiming from the origin at the arrow's own position must return the arrow itself, so no
        // other target may cover it.
        var back = w.Vr.pageBackButtons[0].gameObject.Transform.position;
        Assert.Same(w.Vr.pageBackButtons[0].gameObject, GazePointer.Pick(w.World, Vector3.Zero, back, 100).Target!.gameObject);
    }
}
