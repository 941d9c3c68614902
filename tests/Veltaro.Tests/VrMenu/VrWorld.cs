using System.Text.Json.Nodes;
using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.App.Scene;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.VrMenu;

/// <summary>The whole app on fakes, started against a served master text of numbered items, stepped to the open main list.</summary>
internal sealed class VrWorld : IDisposable
{
    public const string Base = "http://127.0.0.1:9";

    public VrWorld(int items, bool vrHome = false, Func<int, bool>? isPhoto = null)
    {
        World = new World();
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        Fakes.Vr.LaunchedFromVrHome = vrHome;
        World.Platform = Fakes.Services;
        Master = MasterText(items, isPhoto ?? (_ => false));
        Fakes.Http.Handler = req =>
            req.Url.Contains("/ping", StringComparison.Ordinal) ? (Offline ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Status(204))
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

    public SceneObject BlackSphere => Media.blackSphere!;

    public V_GameManager Game => Refs.gameManager;

    public V_3DUIManager Ui => Refs.vrMenu;

    public VrScene.Refs Vr => Refs.vrScene;

    public V_MediaManager Media => Refs.mediaManager;

    /// <summary>Into VR as a user would arrive: state CardBoard, the VR menu root shown, the media of <paramref name="index"/> on.</summary>
    public void EnterVr(int index = 0)
    {
        Refs.menus.selectedVideoMenu.index = index;
        Game.transitionTo3DMode();
        Media.mediaIndexWhenEnteredVRForFistTime = index;
        Media.mediaIndexFromDatabaseUsedByPlayer = index;
        Ui.UI_Base!.SetActive(true);
        World.StepFrames(2);
    }

    /// <summary>Catalogue indexes the first grid copy shows, slot by slot; -1 for an empty placeholder.</summary>
    public List<int> Shown(List<V_Button3DMenuVideo>? list = null) =>
        [.. (list ?? Ui.button3DList).Take(Ui.defaultNumberOfButtonsInGrid).Select(b => b.currentInteractable ? b.videoIndex : -1)];

    public void Dispose() => Fakes.Dispose();

    /// <summary>A master text of <paramref name="count"/> items "item0", "item1", … in one category.</summary>
    public static string MasterText(int count, Func<int, bool> isPhoto, Func<int, string>? name = null, Func<int, string>? id = null)
    {
        var its = new JsonArray();
        var ids = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            string uniqueId = id?.Invoke(i) ?? "item" + i;
            ids.Add(uniqueId);
            bool photo = isPhoto(i);
            its.Add(new JsonObject
            {
                ["UniqueID"] = uniqueId,
                ["videoName"] = name?.Invoke(i) ?? "Place " + i + ".mp4",
                ["mp4Url"] = "media/item" + i + "-4k.mp4",
                ["mp4Url2K"] = "media/item" + i + "-2k.mp4",
                ["streamUrl"] = "media/item" + i + "-2k.mp4",
                ["urlfor360Image"] = photo ? "media/item" + i + ".jpg" : "",
                ["shortThumbnailUrl"] = "thumbs/item" + i + ".jpg",
                ["tallThumbailUrl"] = "thumbs/item" + i + ".jpg",
                ["runtime"] = "1:00",
                ["link"] = new JsonObject { ["url"] = "https://example.org/item" + i, ["text"] = "More" },
                ["videoOrImage"] = photo ? "image" : "video",
                ["versionNumber"] = "1.0",
                ["tags"] = "tag",
                ["stereopacking"] = "none",
            });
        }

        var cats = new JsonArray
        {
            new JsonObject { ["UniqueID"] = "cat-0", ["videoName"] = "All", ["shortThumbnailUrl"] = "thumbs/c.jpg", ["ItemIDs"] = ids },
        };
        return new JsonObject { ["Categories"] = cats, ["Items"] = its }.ToJsonString();
    }
}
