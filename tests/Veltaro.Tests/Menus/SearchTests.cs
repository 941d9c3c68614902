/*
 * Runs the app on a served catalogue and checks the main list's search: what a query shows, what
 * closing it restores, and how it answers to the keyboard and the back key. Each test starts its
 * own app through MenuWorld, opens the search by its button or a typed slash, and enters the query
 * by assigning the field's text or by typing. The world is stepped two frames between a new query
 * and the assertions on it, so that the app has run. Results are read from the active buttons of
 * the main list, so a hidden category or item counts as absent.
 */
using Veltaro.App.Menus;

namespace Veltaro.Tests.Menus;

public sealed class SearchTests
{
    [Theory]
    [InlineData("Bea", new[] { "Crete Beach" })] // a tag prefix, capitals ignored
    [InlineData("sun", new[] { "Crete Beach" })] // " sun": the split keeps the space, the substring still matches
    [InlineData("old", new[] { "Rome Old Town" })] // a word of the name
    [InlineData("old town", new string[0])] // a phrase matches only a tag holding it whole
    [InlineData("a", new[] { "Rome Old Town", "Paris Cafés", "Crete Beach" })] // each item once, categories hidden
    public void Filter_ShowsMatchingItemsAsAFlatList(string query, string[] expected)
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.Refs.menuUi.searchButton);
        Assert.True(app.Search.IsOpen);

        app.Search.inputFilterQuery.text = query;
        app.World.StepFrames(2);

        // Both sides are sorted, so the test fixes which items appear and how often, but not their
        // order. For "a", Rome Old Town must come once although two categories list it.
        Assert.Equal(expected.Order(), app.VisibleNames().Order());
        Assert.Equal("Filtering by: " + query, app.Search.message.text);
    }

    /// <summary>
    /// A category is opened before the search so that the closing assertions mean something: the
    /// search must leave it closed, not merely as it was. A normalized scroll position of 1 is the
    /// top of the list.
    /// </summary>
    [Fact]
    public void Cancel_RestoresClosedCategoriesAtTheTop()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.ButtonOf("City walks"));
        app.Click(app.Refs.menuUi.searchButton);
        app.Search.inputFilterQuery.text = "beach";
        app.World.StepFrames(2);
        Assert.Equal(["Crete Beach"], app.VisibleNames());

        app.Click(app.Search.closeButton);

        Assert.False(app.Search.IsOpen);
        Assert.False(app.Search.filteringMessage.activeSelf);
        Assert.Equal("", app.Search.inputFilterQuery.text);
        Assert.Equal(["City walks", "Coasts"], app.VisibleNames());
        Assert.False(app.ButtonOf("City walks").GetComponent<V_CategoryButtonMainMenu>()!.isCategoryOpen);
        Assert.Equal(1f, app.Menu.scrollMenuButtonMainMenu.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Guards the link between tags and items across a reload. Rome Old Town moves from first to
    /// second item, so tags still held by the old positions would answer "italy" with Paris Cafés,
    /// and "beach" would still find something.
    /// </summary>
    [Fact]
    public void Filter_AfterTheCatalogueChangedOrder_ShowsOnlyItemsThatCarryTheTag()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());

        // The server's catalogue changes: the beach item is gone and the order of the rest is new.
        app.Master = MenuWorld.MasterText(
            [("City walks", ["paris", "rome", "oslo"])],
            [("paris", "Paris Cafés", "France"), ("rome", "Rome Old Town", "Italy"), ("oslo", "Oslo Harbour", "Norway")]);
        // Changing the master text alone shows nothing yet; the visit to the downloads and back
        // gives the app the occasion to take it. The single category asserted below proves the new
        // catalogue is in place before the search is tried.
        app.Click(app.Refs.menuUi.menuButton);
        app.Click(app.Refs.menuUi.sideDownloadsButton, 1);
        app.Fakes.Input.PressBack();
        app.World.Advance(1);
        Assert.Equal(["City walks"], app.VisibleNames());

        app.Click(app.Refs.menuUi.searchButton);
        app.Search.inputFilterQuery.text = "beach";
        app.World.StepFrames(2);
        Assert.Empty(app.VisibleNames());

        app.Search.inputFilterQuery.text = "italy";
        app.World.StepFrames(2);
        Assert.Equal(["Rome Old Town"], app.VisibleNames());
    }

    [Fact]
    public void Filter_WithNoMatch_SaysSoWithTheTag_UntilAMatchOrTheEndOfTheSearch()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        var none = app.Search.noResultsMessage!;
        app.Click(app.Refs.menuUi.searchButton);
        Assert.False(none.activeSelf);

        // Typing goes to the field because opening the search has focused it. The trailing space
        // must not reach the message, which quotes the word trimmed.
        app.Fakes.Input.Type("Oslo ");
        app.World.StepFrames(2);
        Assert.Empty(app.VisibleNames());
        Assert.True(none.activeInHierarchy);
        Assert.Equal("No media tagged “Oslo”", app.Search.noResultsText!.text);

        // A match takes the row away; a miss brings it back with the new text.
        app.Search.inputFilterQuery.text = "rome";
        app.World.StepFrames(2);
        Assert.False(none.activeSelf);
        // One letter past a match: "rome" is a word of a name, "romex" is in no name or tag, so
        // the row must return with the new word and not the earlier "Oslo".
        app.Search.inputFilterQuery.text = "romex";
        app.World.StepFrames(2);
        Assert.Equal("No media tagged “romex”", app.Search.noResultsText!.text);

        app.Click(app.Search.closeButton);
        Assert.False(none.activeSelf);
        Assert.Equal(["City walks", "Coasts"], app.VisibleNames());
    }

    [Fact]
    public void Tab_FromTheSearchField_FocusesTheFirstResult_AndEnterOpensIt()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.Refs.menuUi.searchButton);
        app.Fakes.Input.Type("a");
        app.World.StepFrames(2);
        var events = Veltaro.Engine.UI.EventSystem.current!;
        Assert.True(app.Search.inputFilterQuery.isFocused);

        app.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Tab);
        app.World.StepFrames(2);
        Assert.False(app.Search.inputFilterQuery.isFocused);
        // The first result is read from the list rather than written out, since this test does not
        // depend on the order of the three matches. The same name then identifies the focused
        // button and the detail screen that Enter opens.
        var first = app.VisibleNames()[0];
        Assert.Equal(app.ButtonOf(first).GetComponent<Veltaro.Engine.UI.Button>(), events.FocusedButton);

        app.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Enter);
        app.World.Advance(1);
        Assert.Equal(Veltaro.App.App.V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        Assert.Equal(first, app.Detail.videoName!.text);
    }

    /// <summary>
    /// With an empty list Tab has no result to move to. Wherever the focus ends up, Enter must not
    /// close the search, clear the query or take away the message.
    /// </summary>
    [Fact]
    public void TabThenEnter_OnASearchWithNoResults_KeepsTheSearchAndItsWord()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.Refs.menuUi.searchButton);
        app.Fakes.Input.Type("zzz");
        app.World.StepFrames(2);

        app.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Tab);
        app.World.StepFrames(2);
        app.Fakes.Input.PressKey(Veltaro.Engine.Platform.Key.Enter);
        app.World.StepFrames(2);

        Assert.True(app.Search.IsOpen);
        Assert.Equal("zzz", app.Search.inputFilterQuery.text);
        Assert.Equal("Filtering by: zzz", app.Search.message.text);
        Assert.True(app.Search.noResultsMessage!.activeSelf);
    }

    [Fact]
    public void SlashKey_OpensAndFocusesTheSearch()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Fakes.Input.Type("/");
        app.World.StepFrames(2);
        Assert.True(app.Search.IsOpen);
        Assert.True(app.Search.inputFilterQuery.isFocused);

        // The slash must act as a command and not as text: were it left in the field, the query
        // would be "/rome", which matches no item here.
        app.Fakes.Input.Type("rome");
        app.World.StepFrames(2);
        Assert.Equal(["Rome Old Town"], app.VisibleNames());
    }

    /// <summary>
    /// Each back press undoes one layer: focus in the field, then the open search, then the app
    /// itself. The press counter is checked after the first two, so neither can bring the app
    /// closer to quitting.
    /// </summary>
    [Fact]
    public void BackKey_WhileTypingAQuery_LeavesTheFieldFirst_ThenClosesTheSearch_ThenCountsTowardsQuitting()
    {
        using var app = MenuWorld.Start(MenuWorld.TwoCategories());
        app.Click(app.Refs.menuUi.searchButton);
        app.Fakes.Input.Type("beach");
        app.World.StepFrames(2);
        Assert.True(app.Search.inputFilterQuery.isFocused);

        // Like a phone's back key closing its keyboard: the press only ends the typing.
        app.Fakes.Input.PressBack();
        app.World.StepFrames(2);
        Assert.False(app.Search.inputFilterQuery.isFocused);
        Assert.Equal(0, app.Game.numberOfPressesForExit);
        Assert.Equal(["Crete Beach"], app.VisibleNames());

        // Then the search is closed as its close button does, before any press counts towards quitting.
        app.Fakes.Input.PressBack();
        app.World.StepFrames(2);
        Assert.False(app.Search.IsOpen);
        Assert.Equal("", app.Search.inputFilterQuery.text);
        Assert.Equal(["City walks", "Coasts"], app.VisibleNames());
        Assert.Equal(0, app.Game.numberOfPressesForExit);

        // With the field left and the search closed, two more presses request the quit.
        app.Fakes.Input.PressBack();
        app.World.StepFrames(2);
        app.Fakes.Input.PressBack();
        app.World.StepFrames(2);
        Assert.True(app.Fakes.App.QuitRequested);
    }
}
