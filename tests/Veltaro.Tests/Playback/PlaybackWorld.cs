using System.Text.Json.Nodes;
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Playback;

/// <summary>
/// The whole app on fakes with a catalogue of videos and photos, started and stepped to the open main
/// list; the viewer is entered straight from the detail screen's state, as after a passed catalogue check.
/// </summary>
internal sealed class PlaybackWorld : IDisposable
{
    public const string Base = "http://127.0.0.1:9";

    /// <summary>The catalogue: (id, kind "video" or "image", stereo packing text).</summary>
    public static readonly (string Id, string Kind, string Stereo)[] DefaultItems =
    [
        ("rome", "video", "none"), ("alps", "video", "topbottom"), ("prague", "image", "none"), ("dolomites", "image", "sidebyside"),
    ];

    public PlaybackWorld((string Id, string Kind, string Stereo)[]? items = null, string test4KFile = "", bool launchedFromVrHome = false)
    {
        World = new World();
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        Fakes.Vr.LaunchedFromVrHome = launchedFromVrHome;
        string master = Master(items ?? DefaultItems);
        Fakes.Http.Handler = req =>
            req.Url.Contains("/ping", StringComparison.Ordinal) ? (PingDown ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Status(204)).After(PingDelaySeconds)
            : req.Url.Contains("master.json", StringComparison.Ordinal) ? FakeHttpResponse.Text(master)
            : req.Url.Contains("/photos/", StringComparison.Ordinal) ? PhotoResponse(req.Url)
            : FakeHttpResponse.Status(404);
        Refs = AppScene.Build(World, AppSettings.ForServer(Base) with { test4KFile = test4KFile });
        Events = new SceneObject("EventSystem", World).AddComponent<EventSystem>();
        World.Advance(4);
    }

    public World World { get; }

    public FakePlatform Fakes { get; }

    public FakeMediaPlayer Player => Fakes.Player;

    public SceneRefs Refs { get; }

    public V_GameManager Game => Refs.gameManager;

    public V_MediaManager Media => Refs.mediaManager;

    public V_2DUIManager Menu => Refs.menus;

    public SceneObject Loading => Menu.loadingMessage;

    public GyroController Gyro => Refs.mainCamera.GetComponent<GyroController>()!;

    public MagicWindowControls Overlay => Game.magicWindowUI!.GetComponent<MagicWindowControls>()!;

    public EventSystem Events { get; }

    public bool PingDown { get; set; }

    /// <summary>Seconds the connectivity probe takes to answer.</summary>
    public double PingDelaySeconds { get; set; }

    /// <summary>Photo addresses that answer 404.</summary>
    public HashSet<string> MissingPhotos { get; } = [];

    /// <summary>The colour and size of every photo served.</summary>
    public static Picture ServedPhoto { get; } = Picture.Solid(8, 4, new Color(10, 200, 30));

    public string DataFolder => Fakes.App.PersistentDataPath;

    public int IndexOf(string id) => Game.videoDataList.FindIndex(e => e.uniqueID == id);

    /// <summary>The detail screen of <paramref name="id"/> is open (state MenuScreen2).</summary>
    public int ShowDetail(string id)
    {
        int index = IndexOf(id);
        Menu.closeMainButtonMenuOpenSelectedButtonMenu(index);
        World.StepFrames(1);
        Refs.selectedVideoMenu.index = index;
        Game.SetAppState(V_GameManager.AppState.MenuScreen2);
        return index;
    }

    public void EnterMagicWindow(string id)
    {
        ShowDetail(id);
        Game.transitionfrom2DtoMagicWindow();
    }

    public void EnterVr(string id)
    {
        ShowDetail(id);
        Game.transitionTo3DMode();
    }

    /// <summary>Steps until the player was asked to open something new; false after 2 s.</summary>
    public bool StepUntilOpened(int opensBefore) => World.StepUntil(() => Opens > opensBefore, maxSeconds: 2);

    public int Opens => Player.Calls.Count(c => c.StartsWith("Open(", StringComparison.Ordinal));

    /// <summary>Marks the entry as stored under <paramref name="fileName"/> in the data folder.</summary>
    public void MarkStored(string id, string fileName)
    {
        var e = Game.videoDataList[IndexOf(id)];
        e.dataDownloadedToDevice = true;
        e.downloadMediaUrl = fileName;
    }

    /// <summary>A finger could press <paramref name="button"/> now: it is shown and nothing covers its centre.</summary>
    public bool CanTap(Button? button) => button is not null && Events.FocusableButtons().Contains(button);

    /// <summary>A finger taps the centre of <paramref name="button"/>: down in one frame, up in the next.</summary>
    public void Tap(Button button)
    {
        var at = button.gameObject.Rect!.WorldRect.Center * CanvasScale(button.gameObject);
        Fakes.Input.TouchDown(7, at);
        World.StepFrames(1);
        Fakes.Input.TouchUp(7);
        World.StepFrames(1);
    }

    public void Dispose() => Fakes.Dispose();

    private static float CanvasScale(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.scaleFactor;
            }
        }

        return 1;
    }

    private FakeHttpResponse PhotoResponse(string url) =>
        MissingPhotos.Any(url.EndsWith) ? FakeHttpResponse.Status(404) : FakeHttpResponse.FromPicture(ServedPhoto);

    private static string Master((string Id, string Kind, string Stereo)[] items)
    {
        var its = new JsonArray();
        foreach (var (id, kind, stereo) in items)
        {
            its.Add(new JsonObject
            {
                ["UniqueID"] = id,
                ["videoName"] = "Item " + id,
                ["mp4Url"] = "media/" + id + "-4k.mp4",
                ["mp4Url2K"] = "media/" + id + "-2k.mp4",
                ["streamUrl"] = "media/" + id + "-2k.mp4",
                ["urlfor360Image"] = "photos/" + id + ".png",
                ["shortThumbnailUrl"] = "thumbs/" + id + ".jpg",
                ["tallThumbailUrl"] = "thumbs/" + id + ".jpg",
                ["runtime"] = "0:10",
                ["link"] = new JsonObject { ["url"] = "", ["text"] = "" },
                ["videoOrImage"] = kind,
                ["versionNumber"] = "1.0",
                ["tags"] = "demo",
                ["stereopacking"] = stereo,
            });
        }

        var cats = new JsonArray
        {
            new JsonObject
            {
                ["UniqueID"] = "cat-0",
                ["videoName"] = "Everything",
                ["shortThumbnailUrl"] = "thumbs/c.jpg",
                ["ItemIDs"] = new JsonArray([.. items.Select(i => (JsonNode)JsonValue.Create(i.Id))]),
            },
        };
        return new JsonObject { ["Categories"] = cats, ["Items"] = its }.ToJsonString();
    }
}
