using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Menus;

/// <summary>
/// A window wider than tall shows the same menus laid out for the width: the same buttons in the same
/// order with the same actions, the media of a category as cards in columns, the detail screen's picture
/// beside its text; back in a portrait window everything is where it was.
/// </summary>
public sealed class WideLayoutTests
{
    private static readonly string[] CityWalksOpen = ["City walks", "Rome Old Town", "Paris Cafés", "Coasts"];

    [Fact]
    public void SameButtonsInTheSameOrder_InBothLayouts_AndBackLeavesTheDetailScreen()
    {
        using var app = MenuWorld.Start(ThreeInOneCategory());
        app.Click(app.ButtonOf("City walks"));
        var portraitNames = app.VisibleNames();
        var portraitFocus = FocusOrder();
        Assert.All(Media(app), m => Assert.False(m.IsCard));
        app.Click(app.ButtonOf("Paris Cafés"));
        var portraitDetail = FocusOrder();
        var portraitPlaces = Places(app);
        app.Click(app.Detail.BackButton!);

        Wide(app);
        var wide = app.Refs.canvas.gameObject.GetComponent<WideLayout>()!;
        Assert.True(wide.IsWide);
        Assert.Equal(portraitNames, app.VisibleNames());
        Assert.Equal(portraitFocus, FocusOrder());

        // The media are cards side by side, left to right in list order; the categories span the width.
        var rome = app.ButtonOf("Rome Old Town").Rect!.WorldRect;
        var paris = app.ButtonOf("Paris Cafés").Rect!.WorldRect;
        var crete = app.ButtonOf("Crete Beach").Rect!.WorldRect;
        var city = app.ButtonOf("City walks").Rect!.WorldRect;
        Assert.All(Media(app).Where(m => m.gameObject.activeSelf), m => Assert.True(m.IsCard));
        Assert.Equal(rome.Y, paris.Y, 2);
        Assert.Equal(rome.Y, crete.Y, 2);
        Assert.True(rome.XMax < paris.X && paris.XMax < crete.X, $"cards out of order: {rome} {paris} {crete}");
        Assert.True(rome.Width >= WideLayout.MinCardWidth, $"a card of {rome.Width}");
        Assert.True(rome.YMax < city.Y, "the cards are under their category");
        Assert.True(city.Width > 3 * rome.Width, "the category row spans the width");
        var picture = app.ButtonOf("Rome Old Town").Find("Thumbnail")!.Rect!.WorldRect;
        Assert.Equal(picture.Width * 9 / 16, picture.Height, 1);
        Assert.True(picture.Width > rome.Width * 0.9f, "the card's picture spans the card");

        // A card opens the same detail screen, with its picture beside the text; back returns to the grid.
        app.Click(app.ButtonOf("Paris Cafés"));
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        var hero = app.Detail.backgroundImageTallThumbnail!.gameObject.Rect!.WorldRect;
        var title = app.Detail.videoName!.gameObject.Rect!.WorldRect;
        Assert.True(hero.XMax <= title.X, $"the picture {hero} is not beside the title {title}");
        Assert.True(hero.Y < title.YMax && title.Y < hero.YMax, "the title stands level with the picture");
        Assert.Equal(portraitDetail, FocusOrder());

        app.Fakes.Input.PressBack();
        app.World.Advance(0.3);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        Assert.False(app.Detail.gameObject.activeSelf);
        Assert.Equal(portraitNames, app.VisibleNames());

        // Back to portrait: the rows, the detail screen and its controls are as they were.
        Portrait(app);
        Assert.False(wide.IsWide);
        Assert.All(Media(app), m => Assert.False(m.IsCard));
        Assert.Equal(portraitFocus, FocusOrder());
        app.Click(app.ButtonOf("Paris Cafés"));
        Assert.Equal(portraitDetail, FocusOrder());
        Assert.Equal(portraitPlaces, Places(app));
        app.Click(app.Detail.BackButton!);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
    }

    [Fact]
    public void ButtonsMadeWhileWide_AreCards_AndTheirDownloadCopiesRows()
    {
        using var app = MenuWorld.Start(ThreeInOneCategory());
        Wide(app);

        // A catalogue built anew while the window is wide: its media come as cards.
        app.Master = MenuWorld.MasterText([("City walks", ["rome", "paris"]), ("Coasts", ["crete"])], [("rome", "Rome Old Town", "Italy"), ("paris", "Paris Cafés", "France"), ("crete", "Crete Beach", "beach")]);
        app.Game.ConnectToBackEndAndGetMetaData();
        app.World.Advance(1);
        Assert.Equal(CityWalksOpen[..1].Append("Coasts"), app.VisibleNames());
        app.Click(app.ButtonOf("City walks"));
        Assert.Equal(CityWalksOpen, app.VisibleNames());
        var rome = app.ButtonOf("Rome Old Town").GetComponent<V_VideoButtonMainMenu>()!;
        Assert.True(rome.gameObject.GetComponent<MediaCardLook>()!.IsCard);

        // Its copy in the download panel is a row of that panel's width, whatever the window.
        var copy = app.Refs.downloadPanel.addNewItemToDownloads(rome)!;
        app.Click(app.Refs.menuUi.sideDownloadsButton);
        Assert.False(copy.gameObject.GetComponent<MediaCardLook>()!.IsCard);
        var row = copy.gameObject.Rect!;
        Assert.Equal(100, row.height, 2);
        Assert.Equal(copy.gameObject.Parent!.Rect!.width - 32, row.width, 2);
        Assert.Equal(0, copy.thumbnail!.gameObject.Rect!.WorldRect.X - row.WorldRect.X - 8, 2);
    }

    private static void Wide(AppFixture app)
    {
        app.Refs.canvas.SetScreen(1600, 900);
        app.World.StepFrames(2);
    }

    private static void Portrait(AppFixture app)
    {
        app.Refs.canvas.SetScreen(540, 960);
        app.World.StepFrames(2);
    }

    private static string ThreeInOneCategory() => MenuWorld.MasterText(
        [("City walks", ["rome", "paris", "crete"]), ("Coasts", ["crete"])],
        [("rome", "Rome Old Town", "Italy"), ("paris", "Paris Cafés", "France"), ("crete", "Crete Beach", "beach")]);

    private static IEnumerable<MediaCardLook> Media(AppFixture app) =>
        app.Refs.mainList.Children.Select(c => c.GetComponent<MediaCardLook>()).OfType<MediaCardLook>();

    /// <summary>What Tab would go through, by the text or name a script clicks it by.</summary>
    private static List<string> FocusOrder() =>
        [.. EventSystem.current!.FocusableButtons().Select(b => b.gameObject.GetComponentInChildren<Label>()?.text is { Length: > 0 } t ? t : b.gameObject.Tooltip ?? b.gameObject.Name)];

    /// <summary>Every rectangle of the main list and the detail screen, as placed now.</summary>
    private static List<string> Places(AppFixture app) =>
        [.. new[] { app.Refs.mainList, app.Detail.gameObject }
            .SelectMany(Under)
            .Where(o => o.Rect is not null)
            .Select(o => $"{o.Path} {o.Rect!.anchorMin} {o.Rect.anchorMax} {o.Rect.pivot} {o.Rect.anchoredPosition} {o.Rect.sizeDelta}")];

    private static IEnumerable<SceneObject> Under(SceneObject o) => o.Children.SelectMany(c => Under(c).Prepend(c));
}
