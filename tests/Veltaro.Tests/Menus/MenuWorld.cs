using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Menus;

/// <summary>The menus' steps over <see cref="AppFixture"/>: the app started against a served master text, stepped to the open main list.</summary>
internal static class MenuWorld
{
    /// <summary>The app on <paramref name="master"/>, 4 s after its start: the main list is up.</summary>
    public static AppFixture Start(string master)
    {
        var app = new AppFixture().Online(master).Start();
        app.World.Advance(4);
        return app;
    }

    /// <summary>A master file: categories as (name, item ids), items as (id, name, tags).</summary>
    public static string MasterText((string Name, string[] Ids)[] categories, (string Id, string Name, string Tags)[] items) =>
        CatalogueText.Of(
            categories.Select((c, n) => new CatalogueCategory("cat-" + n, c.Name, c.Ids)),
            items.Select(i => new CatalogueEntry(i.Id, i.Name) { Tags = i.Tags }));

    public static string TwoCategories() => MasterText(
        [("City walks", ["rome", "paris"]), ("Coasts", ["crete", "rome"])],
        [("rome", "Rome Old Town", "Italy,history"), ("paris", "Paris Cafés", "France,café"), ("crete", "Crete Beach", "beach, sun")]);

    extension(AppFixture app)
    {
        public V_SearchFunction Search => app.Refs.menuUi.search;

        /// <summary>Names on the visible main-list buttons, top to bottom.</summary>
        public List<string> VisibleNames() =>
            [.. app.Refs.mainList.Children
                .Where(c => c.activeSelf && c.GetComponent<V_ButtonMainMenu>() is not null)
                .Select(c => c.GetComponent<V_ButtonMainMenu>()!.text!.text)];

        public SceneObject ButtonOf(string name) =>
            app.Refs.mainList.Children.First(c => c.GetComponent<V_ButtonMainMenu>()?.text?.text == name);

        /// <summary>Clicks the button and lets the check and the end-of-frame routines run.</summary>
        public void Click(SceneObject o, double seconds = 0.3)
        {
            o.GetComponent<Button>()!.Click();
            app.World.Advance(seconds);
        }

        public void Click(Button b, double seconds = 0.3) => app.Click(b.gameObject, seconds);
    }
}
