using System.Text.Json.Nodes;
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Menus;

/// <summary>The whole app on fakes, started against a served master text, stepped to the open main list.</summary>
internal sealed class MenuWorld : IDisposable
{
    public const string Base = "http://127.0.0.1:9";

    public MenuWorld(string master)
    {
        World = new World();
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        Master = master;
        Fakes.Http.Handler = req =>
            req.Url.Contains("/ping", StringComparison.Ordinal) ? (PingDown ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Status(204))
            : req.Url.Contains("master.json", StringComparison.Ordinal) ? (Offline ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Text(Master))
            : FakeHttpResponse.Status(404);
        Refs = AppScene.Build(World, AppSettings.ForServer(Base));
        new SceneObject("EventSystem", World).AddComponent<EventSystem>();
        World.Advance(4);
    }

    public World World { get; }

    public FakePlatform Fakes { get; }

    public SceneRefs Refs { get; }

    public string Master { get; set; }

    public bool Offline { get; set; }

    public bool PingDown { get; set; }

    public V_GameManager Game => Refs.gameManager;

    public V_2DUIManager Menu => Refs.menus;

    public SelectedVideoMenu Detail => Refs.selectedVideoMenu;

    public V_SearchFunction Search => Refs.menuUi.search;

    /// <summary>Names on the visible main-list buttons, top to bottom.</summary>
    public List<string> VisibleNames() =>
        [.. Refs.mainList.Children
            .Where(c => c.activeSelf && c.GetComponent<V_ButtonMainMenu>() is not null)
            .Select(c => c.GetComponent<V_ButtonMainMenu>()!.text!.text)];

    public SceneObject ButtonOf(string name) =>
        Refs.mainList.Children.First(c => c.GetComponent<V_ButtonMainMenu>()?.text?.text == name);

    /// <summary>Clicks the button and lets the check and the end-of-frame routines run.</summary>
    public void Click(SceneObject o, double seconds = 0.3)
    {
        o.GetComponent<Button>()!.Click();
        World.Advance(seconds);
    }

    public void Click(Button b, double seconds = 0.3) => Click(b.gameObject, seconds);

    public void Dispose() => Fakes.Dispose();

    /// <summary>A master file: categories as (name, item ids), items as (id, name, tags).</summary>
    public static string MasterText((string Name, string[] Ids)[] categories, (string Id, string Name, string Tags)[] items)
    {
        var cats = new JsonArray();
        int n = 0;
        foreach (var (name, ids) in categories)
        {
            cats.Add(new JsonObject
            {
                ["UniqueID"] = "cat-" + n++,
                ["videoName"] = name,
                ["shortThumbnailUrl"] = "thumbs/c.jpg",
                ["ItemIDs"] = new JsonArray([.. ids.Select(i => (JsonNode)JsonValue.Create(i))]),
            });
        }

        var its = new JsonArray();
        foreach (var (id, name, tags) in items)
        {
            its.Add(new JsonObject
            {
                ["UniqueID"] = id,
                ["videoName"] = name,
                ["mp4Url"] = "media/" + id + "-4k.mp4",
                ["mp4Url2K"] = "media/" + id + "-2k.mp4",
                ["streamUrl"] = "media/" + id + "-2k.mp4",
                ["shortThumbnailUrl"] = "thumbs/" + id + ".jpg",
                ["tallThumbailUrl"] = "thumbs/" + id + ".jpg",
                ["runtime"] = "1:00",
                ["link"] = new JsonObject { ["url"] = "https://example.org/" + id, ["text"] = "More about " + name },
                ["videoOrImage"] = "video",
                ["versionNumber"] = "1.0",
                ["tags"] = tags,
                ["stereopacking"] = "none",
            });
        }

        return new JsonObject { ["Categories"] = cats, ["Items"] = its }.ToJsonString();
    }

    public static string TwoCategories() => MasterText(
        [("City walks", ["rome", "paris"]), ("Coasts", ["crete", "rome"])],
        [("rome", "Rome Old Town", "Italy,history"), ("paris", "Paris Cafés", "France,café"), ("crete", "Crete Beach", "beach, sun")]);
}
