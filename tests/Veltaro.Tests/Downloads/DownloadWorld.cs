using System.Text.Json.Nodes;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Downloads;

/// <summary>
/// The whole app on fakes with a served catalogue of videos and photos, stepped until the main list
/// is up. Thumbnails are served as small PNG pictures; downloads go to the fake download service.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    public const string Base = "http://127.0.0.1:9";

    private readonly List<(string Id, string Name, bool Video)> items;

    public DownloadWorld(params (string Id, string Name, bool Video)[] entries)
        : this(null, entries)
    {
    }

    public DownloadWorld(Action<DownloadWorld>? beforeStart, params (string Id, string Name, bool Video)[] entries)
    {
        items = [.. entries];
        World = new World();
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        Fakes.Http.Handler = req =>
            req.Url.EndsWith("/ping", StringComparison.Ordinal) ? (PingDown ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Status(204))
            : req.Url.Contains("master.json", StringComparison.Ordinal) ? FakeHttpResponse.Text(Master)
            : req.Url.Contains("/thumbs/", StringComparison.Ordinal) ? (ThumbnailsFail ? FakeHttpResponse.Status(404) : FakeHttpResponse.FromPicture(Thumbnail))
            : FakeHttpResponse.Status(404);
        Master = MasterText(items);
        beforeStart?.Invoke(this);
        Refs = AppScene.Build(World, AppSettings.ForServer(Base));
        new SceneObject("EventSystem", World).AddComponent<EventSystem>();
        Assert.True(World.StepUntil(() => Game.initialCheckCompleted && !Refs.splashScreen.activeSelf, maxSeconds: 10), "the start-up did not finish");
        World.Advance(1);

        // Most cases download the 2K file; the ones about the 4K choice turn this on themselves.
        Refs.mediaManager.ableToPlay4K = false;
        Assert.True(Game.videoDataList.Count == items.Count, "catalogue not built: " + string.Join(" | ", Fakes.Log.TextsOf(Veltaro.Engine.Platform.LogKind.Warning)));
    }

    public static Picture Thumbnail { get; } = Picture.Solid(8, 4, new Color(200, 40, 40));

    public World World { get; }

    public FakePlatform Fakes { get; }

    public SceneRefs Refs { get; }

    public string Master { get; set; } = "";

    public bool PingDown { get; set; }

    public bool ThumbnailsFail { get; set; }

    public string DataFolder => Fakes.App.PersistentDataPath;

    public V_GameManager Game => Refs.gameManager;

    public V_DownloadManager Manager => Refs.downloadManager;

    public V_2DUIManager Menu => Refs.menus;

    public SelectedVideoMenu Detail => Refs.selectedVideoMenu;

    public bool Online => Refs.backend.InternetStatusLastCheck;

    public static string Url4K(string id) => $"{Base}/media/{id}-4k.mp4";

    public static string Url2K(string id) => $"{Base}/media/{id}-2k.mp4";

    public static string PhotoUrl(string id) => $"{Base}/media/{id}-360.jpg";

    public V_VideoData Entry(string id) => Game.videoDataList[Index(id)];

    public int Index(string id) => Game.findUniqueIDInDataList(id);

    public V_VideoButtonMainMenu ButtonOf(string id) => Entry(id).referenceToButtonMainScreen!.GetComponent<V_VideoButtonMainMenu>()!;

    public string PathOf(string name) => Path.Join(DataFolder, name);

    public string DownloadLabel => Detail.DownloadButton!.gameObject.GetComponentInChildren<Label>(includeInactive: true)!.text;

    /// <summary>Opens the detail screen of the entry, as a tap on its button does.</summary>
    public void OpenDetail(string id)
    {
        var button = ButtonOf(id);
        button.selectVideoMainMenuOpenSecondMenu();
        World.Advance(0.3);
        Assert.True(Detail.gameObject.activeSelf);
        Assert.Equal(Index(id), Detail.index);
    }

    /// <summary>The detail screen's download button, with the check against the server in between.</summary>
    public void PressDownload()
    {
        Detail.DownloadButton!.Click();
        World.Advance(0.5);
    }

    /// <summary>Runs the download of the entry to the end, as the service delivers it.</summary>
    public void DownloadFully(string id, byte[]? content = null)
    {
        Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(Index(id));
        World.Advance(0.3);
        var operation = Fakes.Downloads.Latest!;
        operation.Succeed(content);
        World.Advance(1.5);
        Assert.True(Entry(id).dataDownloadedToDevice);
    }

    /// <summary>Takes the connection away and steps until the watcher noticed; returns the time it did.</summary>
    public double LoseConnection()
    {
        PingDown = true;
        Assert.True(World.StepUntil(() => Manager.IsWaitingToRestart, maxSeconds: 10), "the watcher did not notice the loss");
        return World.Time;
    }

    public List<string> VrCalls(string name) => [.. Refs.vrMenu.seamCalls.All.Where(c => c == name)];

    public V_DownloadedVideoJson[] DownloadedRecords() =>
        JsonHelper.FromJson<V_DownloadedVideoJson>(File.ReadAllText(PathOf(LocalStore.DownloadedFileName)));

    public void Dispose() => Fakes.Dispose();

    private static string MasterText(IEnumerable<(string Id, string Name, bool Video)> entries)
    {
        var list = entries.ToList();
        var its = new JsonArray();
        foreach (var (id, name, video) in list)
        {
            its.Add(new JsonObject
            {
                ["UniqueID"] = id,
                ["videoName"] = name,
                ["mp4Url"] = video ? "media/" + id + "-4k.mp4" : "",
                ["mp4Url2K"] = video ? "media/" + id + "-2k.mp4" : "",
                ["streamUrl"] = "media/" + id + "-2k.mp4",
                ["urlfor360Image"] = video ? "" : "media/" + id + "-360.jpg",
                ["shortThumbnailUrl"] = "thumbs/" + id + ".png",
                ["tallThumbailUrl"] = "thumbs/" + id + ".png",
                ["runtime"] = "1:00",
                ["link"] = new JsonObject { ["url"] = "https://example.org/" + id, ["text"] = "More about " + name },
                ["videoOrImage"] = video ? "video" : "image",
                ["versionNumber"] = "1.0",
                ["tags"] = "city,old town",
                ["stereopacking"] = "topbottom",
            });
        }

        var category = new JsonObject
        {
            ["UniqueID"] = "cat-0",
            ["videoName"] = "Everything",
            ["shortThumbnailUrl"] = "thumbs/c.png",
            ["ItemIDs"] = new JsonArray([.. list.Select(i => (JsonNode)JsonValue.Create(i.Id))]),
        };
        return new JsonObject { ["Categories"] = new JsonArray(category), ["Items"] = its }.ToJsonString();
    }
}
