/*
 * Drives the main menu through the whole app on fake services and checks what the list shows, how
 * it is built and how screens change. Tests start the app from a master text and either click
 * through it or put a new text in VeltaroDataJson and call responseFromS3Received, which rebuilds
 * the list over the following frames. VisibleNames tells what a user would see, while ChildNames
 * also counts hidden buttons and so exposes leftovers of an earlier build. Frames have to be
 * stepped between a change and its check.
 */
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Menus;

public sealed class MainMenuTests
{
    [Fact]
    public void Build_ItemsHiddenUntilTheirCategoryOpens_SharedItemHasOneButton()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());

        Assert.Equal(["City walks", "Coasts"], app.VisibleNames());
        // Three item buttons and two category buttons; the item listed under both categories
        // counts once.
        Assert.Equal(3 + 2, app.Refs.mainList.Children.Count(c => c.GetComponent<V_ButtonMainMenu>() is not null));
        Assert.False(app.Refs.splashScreen.activeSelf);
    }

    [Fact]
    public void Category_OpenThenClose_ShowsAndHidesItsItemsAndFlipsIcons()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        var city = app.ButtonOf("City walks");
        var category = city.GetComponent<V_CategoryButtonMainMenu>()!;

        app.Click(city);
        Assert.Equal(["City walks", "Rome Old Town", "Paris Cafés", "Coasts"], app.VisibleNames());
        Assert.True(category.isCategoryOpen);
        Assert.True(category.arrowIconDR!.activeSelf);
        Assert.False(category.arrowIconR!.activeSelf);

        // Rome sits under City walks but closing Coasts hides it too: both categories drive one button.
        app.Click(app.ButtonOf("Coasts"));
        // The click before opened Coasts and this one closes it. Paris stays, since only City
        // walks drives it.
        app.Click(app.ButtonOf("Coasts"));
        Assert.Equal(["City walks", "Paris Cafés", "Coasts"], app.VisibleNames());

        // City walks still counts as open although one of its items is hidden, so this click
        // closes it rather than showing Rome again.
        app.Click(city);
        Assert.Equal(["City walks", "Coasts"], app.VisibleNames());
        Assert.False(category.isCategoryOpen);
        Assert.True(category.folderIcon!.activeSelf);
        Assert.False(category.folderIconOpen!.activeSelf);
    }

    [Fact]
    public void Rebuild_WithStoredThumbnails_EveryButtonShowsItsStoredPicture_LoadedOneAFrame()
    {
        // Thirty items under one unnamed category, so their buttons show without a category being
        // opened.
        using var app = MenuWorld.Start(MenuWorld.MasterText(
            [("", [.. Enumerable.Range(0, 30).Select(i => "v" + i)])],
            [.. Enumerable.Range(0, 30).Select(i => ("v" + i, "Video " + i, "tag"))]));
        var stored = new Veltaro.Engine.Graphics.Picture(4, 2);
        // A uniform value that is easy to recognise. PNG is lossless, so the loaded pixels can be
        // compared for equality at the end.
        stored.Pixels.AsSpan().Fill(200);
        foreach (var entry in app.Game.videoDataList)
        {
            File.WriteAllBytes(Path.Join(app.Fakes.App.PersistentDataPath, entry.encodedVideoName + "ShortThumbnail.jpg"), app.Fakes.Images.EncodePng(stored));
        }

        // A changed text rebuilds every entry and button; the pictures come from the stored files.
        app.Game.VeltaroDataJson = app.Master + " ";
        app.Game.responseFromS3Received(true);
        app.World.StepFrames(2);
        var buttons = app.Game.videoDataList.Select(e => e.referenceToButtonMainScreen!.GetComponent<V_VideoButtonMainMenu>()!).ToList();
        // Only two frames have passed, so at one picture a frame most of the 30 buttons must still
        // be without one.
        Assert.True(buttons.Count(b => b.thumbnail!.sprite is not null) < 30, "the stored files were all decoded in the build's frame");

        // Forty frames leave room for 30 pictures at one a frame.
        app.World.StepFrames(40);
        Assert.All(buttons, b => Assert.Equal(stored.Pixels, b.thumbnail!.sprite!.Pixels));
    }

    [Fact]
    public void LongBuild_SharedOverFrames_NeverShowsACategoryWithoutAllItsButtons_EndsAsOneFrameWould()
    {
        using var app = MenuWorld.Start(Regions(4, 5, "walk"));
        // Taken before the step budget is lowered, as the reference for the names and order that
        // the slow build must end with.
        List<string> builtInOneFrame = ChildNames(app);
        Assert.Equal(4 + 20, builtInOneFrame.Count);

        // Three buttons a frame: the build of 24 takes eight frames and stops inside categories.
        app.Menu.mainListStepBudget = TimeSpan.Zero;
        // With a time budget of zero, this minimum alone decides how far each frame gets.
        app.Menu.mainListButtonsPerStepAtLeast = 3;
        app.Game.VeltaroDataJson = app.Master + " ";
        app.Game.responseFromS3Received(true);
        int frames = 0;
        // The count alone is not enough, because the earlier build also had 24 buttons and could
        // meet it before the new one has begun. Nine frames are one more than the eight the build
        // needs.
        while (ChildNames(app).Count < 24 || frames < 9)
        {
            app.World.StepFrames(1);
            frames++;
            // Checked after every single frame, as a half-filled category might be on show for
            // just one of them.
            AssertEveryShownCategoryIsComplete(app);
            // Turns a build that stalls into a failure instead of an endless loop.
            Assert.True(frames < 20, "the build did not end");
        }

        Assert.Equal(builtInOneFrame, ChildNames(app));
        Assert.Equal(["Region 0", "Region 1", "Region 2", "Region 3"], app.VisibleNames());
        app.Click(app.ButtonOf("Region 2"));
        // Items are numbered on across the regions, five to each, so Region 2 starts at 2 × 5 =
        // 10.
        Assert.Equal(["Region 0", "Region 1", "Region 2", "walk 10", "walk 11", "walk 12", "walk 13", "walk 14", "Region 3"], app.VisibleNames());
    }

    [Fact]
    public void NewCatalogue_WhileTheLastIsStillBeingBuilt_ListsOnlyTheNewOneInItsOrder()
    {
        using var app = MenuWorld.Start(Regions(4, 5, "walk"));
        app.Menu.mainListStepBudget = TimeSpan.Zero;
        app.Menu.mainListButtonsPerStepAtLeast = 4;
        app.Game.VeltaroDataJson = Regions(4, 5, "hike");
        app.Game.responseFromS3Received(true);
        // Three frames at four buttons each cover about 12 of the 24, so the next catalogue
        // arrives in the middle of this build.
        app.World.StepFrames(3);

        app.Game.VeltaroDataJson = Regions(3, 2, "swim");
        app.Game.responseFromS3Received(true);
        // The new list has 3 + 3 × 2 = 9 buttons, three frames' work at four a frame; the rest is
        // margin in which a build not given up would show itself.
        app.World.StepFrames(20);

        // Hidden buttons are included here, so any "walk" or "hike" button left alive would break
        // the match.
        Assert.Equal(["Region 0", "swim 0", "swim 1", "Region 1", "swim 2", "swim 3", "Region 2", "swim 4", "swim 5"], ChildNames(app));
        Assert.Equal(["Region 0", "Region 1", "Region 2"], app.VisibleNames());
        // The entries must point at buttons that sit in the list, not at ones from the abandoned
        // build.
        Assert.All(app.Game.videoDataList, e => Assert.Same(app.Refs.mainList, e.referenceToButtonMainScreen!.Parent));
    }

    /// <summary><paramref name="count"/> categories "Region n" of <paramref name="size"/> items each, named "<paramref name="word"/> i".</summary>
    private static string Regions(int count, int size, string word) => MenuWorld.MasterText(
        [.. Enumerable.Range(0, count).Select(c => ("Region " + c, Enumerable.Range(c * size, size).Select(i => word + i).ToArray()))],
        [.. Enumerable.Range(0, count * size).Select(i => (word + i, word + " " + i, "tag"))]);

    /// <summary>Names on every live main-list button, shown or not, top to bottom.</summary>
    private static List<string> ChildNames(AppFixture app) =>
        [.. app.Refs.mainList.Children
            .Where(c => !c.IsDestroyed && !c.IsPendingDestroy && c.GetComponent<V_ButtonMainMenu>() is not null)
            .Select(c => c.GetComponent<V_ButtonMainMenu>()!.text!.text)];

    /// <summary>
    /// Holds the rule that a category may appear only once all its items have buttons, since a
    /// click on it could otherwise open an incomplete list.
    /// </summary>
    private static void AssertEveryShownCategoryIsComplete(AppFixture app)
    {
        foreach (var category in app.Game.categoryDataList)
        {
            // A category with no button yet, a hidden one or a destroyed one does not match and is
            // passed over, as the user cannot open it.
            if (category.referenceToButtonMainScreen is { activeSelf: true, IsDestroyed: false })
            {
                // An id without an entry gives null as well, so an unknown item fails just like
                // one whose button is missing.
                Assert.All(category.itemIDs, id => Assert.NotNull(app.Game.findVideoInVideoDataList(id)?.referenceToButtonMainScreen));
            }
        }
    }

    /// <summary>
    /// Guards against names being shrunk to fit: a long name has to wrap and then be cut, so that
    /// rows look alike.
    /// </summary>
    [Fact]
    public void MediaRows_OfOneTwoOrMoreLinesOfName_AllUseTheSameFontSize()
    {
        const string Short = "Rome Old Town";
        const string TwoLines = "Rome – the Colosseum at dawn, seen from the upper tiers";
        const string TooLong = "Rome – the Colosseum at dawn, seen from the upper tiers of the amphitheatre while the city wakes below";
        using var app = MenuWorld.Start(MenuWorld.MasterText(
            [("City walks", ["a", "b", "c"])],
            [("a", Short, ""), ("b", TwoLines, ""), ("c", TooLong, "")]));
        app.Click(app.ButtonOf("City walks"));

        var layouts = new[] { Short, TwoLines, TooLong }.Select(n => app.ButtonOf(n).GetComponent<V_ButtonMainMenu>()!.text!.Layout()).ToList();
        // The longest name also stops at two lines; the ellipsis checked below is what tells it
        // from the one that just fits.
        Assert.Equal([1, 2, 2], layouts.Select(l => l.Lines.Count));
        Assert.Single(layouts.Select(l => l.FontSize).Distinct());
        Assert.EndsWith(Veltaro.Engine.UI.Label.Ellipsis, layouts[2].Lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A category with an empty name gets no button of its own, and its items show without a click.
    /// </summary>
    [Fact]
    public void FlatList_OneUnnamedCategory_ShowsEveryItemAndNoCategory()
    {
        using var app = MenuWorld.Start(MenuWorld.MasterText(
            [("", ["rome", "paris"])],
            [("rome", "Rome Old Town", "Italy"), ("paris", "Paris Cafés", "France")]));

        Assert.Equal(["Rome Old Town", "Paris Cafés"], app.VisibleNames());
    }

    [Fact]
    public void ScreenChanges_SetStatesAndRestoreScrollPositions()
    {
        using var app = MenuWorld.Start(MenuWorld.MasterText(
            [("Many", [.. Enumerable.Range(0, 30).Select(i => "v" + i)])],
            [.. Enumerable.Range(0, 30).Select(i => ("v" + i, "Video " + i, "tag"))]));
        app.Click(app.ButtonOf("Many"));
        // A place away from the top, which is 1, so a restored position cannot be mistaken for a
        // reset one.
        app.Menu.scrollMenuButtonMainMenu.verticalNormalizedPosition = 0.4f;
        app.World.StepFrames(2);

        app.Click(app.ButtonOf("Video 12"));
        Assert.True(app.Detail.gameObject.activeSelf);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.prevAppState);
        // The index is the item's place in the master text's order, counted from zero: v12 is the
        // thirteenth.
        Assert.Equal(12, app.Detail.index);
        Assert.Equal("Video 12", app.Detail.videoName!.text);
        Assert.False(app.Menu.maginifiyingGlass.activeSelf);
        // The position is stored on leaving the list, and Back restores the list from it.
        Assert.Equal(0.4f, app.Menu.positionVertScrollMainPanel, 3);

        // Back keeps the list where it was.
        app.Click(app.Detail.BackButton!);
        Assert.False(app.Detail.gameObject.activeSelf);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        Assert.Equal(0.4f, app.Menu.scrollMenuButtonMainMenu.verticalNormalizedPosition, 2);
        Assert.True(app.Menu.maginifiyingGlass.activeSelf);

        // Home opens it at its top.
        app.Click(app.ButtonOf("Video 12"));
        // Unlike Back, this must drop the stored 0.4, although the detail screen was opened from
        // the same place.
        app.Click(app.Refs.menuUi.homeButton);
        Assert.Equal(1f, app.Menu.scrollMenuButtonMainMenu.verticalNormalizedPosition, 3);

        // The download panel from the side panel, then back.
        app.Click(app.Refs.menuUi.menuButton);
        // Opening the side panel already sets this state, before the download panel itself is
        // shown; it stays the same when that panel opens below.
        Assert.Equal(V_GameManager.AppState.DownloadPanel, app.Game.currentAppState);
        // Time for the panel to slide in, as it counts as seen only once it has stopped moving.
        app.World.Advance(0.5);
        Assert.Equal(MenuSubPanel.subMenuPanelState.seen, app.Menu.getStatusOfSubPanel());
        app.Click(app.Refs.menuUi.sideDownloadsButton, 0.5);
        Assert.True(app.Menu.downloadCanvasUI.activeSelf);
        Assert.Equal(V_GameManager.AppState.DownloadPanel, app.Game.currentAppState);
        Assert.Equal(MenuSubPanel.subMenuPanelState.notseen, app.Menu.getStatusOfSubPanel());
        Assert.False(app.Menu.DownloadPanel.downloadedMediaScroll.enabled);
        Assert.False(app.Menu.jumpToPositionDownloadPanel);

        app.Fakes.Input.PressBack();
        app.World.Advance(0.3);
        Assert.False(app.Menu.downloadCanvasUI.activeSelf);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
    }

    [Fact]
    public void SidePanel_SlidesInFasterThanOut_AndIgnoresTogglesWhileMoving()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        var panel = app.Menu.subPanelMenu;
        Assert.Equal(MenuSubPanel.subMenuPanelState.notseen, panel.currentState);
        // The background button takes clicks only while the side panel is in or moving, so it
        // cannot block the list when the panel is away.
        Assert.False(panel.backgroundButtonForToggleMenu!.interactable);

        app.Menu.toggleSubPanel();
        int framesIn = 0;
        while (panel.currentState != MenuSubPanel.subMenuPanelState.seen)
        {
            app.World.Step(1.0 / 60);
            framesIn++;
            // Tried once, in the first frame of the slide: a second toggle must neither reverse
            // nor restart it.
            if (framesIn == 1)
            {
                Assert.True(panel.backgroundButtonForToggleMenu.interactable);
                app.Menu.toggleSubPanel();
                Assert.Equal(MenuSubPanel.subMenuPanelState.transitionIn, panel.currentState);
            }
        }

        app.Menu.closeSubPanel();
        int framesOut = 0;
        while (panel.currentState != MenuSubPanel.subMenuPanelState.notseen)
        {
            app.World.Step(1.0 / 60);
            framesOut++;
        }

        Assert.False(panel.backgroundButtonForToggleMenu.interactable);
        // Compares the two durations instead of fixing either: 20 frames in against 30 out gives
        // 0.67, which passes, while equal speeds give 1 and fail.
        Assert.InRange(framesIn / (double)framesOut, 0.55, 0.8);
    }
}
