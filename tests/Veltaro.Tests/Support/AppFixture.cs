using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Support;

/// <summary>
/// The whole app, headless: a world on the fakes, the real scene with an event system, and the catalogue
/// server answered from the fake HTTP table. Say what the server and the device are like first
/// (<see cref="Online"/>, <see cref="Offline"/>, <see cref="PingDown"/>, <see cref="WithPhotos"/>,
/// <see cref="WithThumbnails"/>, <see cref="FromVrHome"/>, <see cref="With4KClip"/>, <see cref="WithInput"/>), then
/// <see cref="Start"/> or <see cref="StartAndSettle"/>. Each feature's tests add their own steps as
/// extensions of this type.
/// </summary>
/// <remarks>
/// The probe and the master file get no connection until <see cref="Online"/> serves them. They are
/// answered for their exact addresses, so a test may replace either answer with <c>Fakes.Http.On</c>
/// until it changes <see cref="Master"/> or <see cref="PingDown"/> again. Thumbnails and photos are
/// answered only once asked for; every other address on the server's host is a 404, and other hosts
/// are out of reach.
/// </remarks>
internal sealed class AppFixture : IDisposable
{
    /// <summary>The catalogue server's host; the master file lies in its folder <see cref="Server"/>.</summary>
    public const string Host = "http://127.0.0.1:8080";
    public const string Server = Host + "/catalogue";
    public const string MasterUrl = Server + "/master.json?version=1.0.0";
    public const string VersionUrl = Server + "/version.json?platform=desktop&version=1.0.0";
    public const string PingUrl = Server + "/ping";

    private string? master;
    private bool pingDown;
    private double pingDelaySeconds;
    private bool servesPhotos;
    private bool servesThumbnails;

    /// <summary>A fresh app; with <paramref name="copyDataFrom"/>, on a copy of that app's data folder as it stands once its writes landed.</summary>
    public AppFixture(AppFixture? copyDataFrom = null)
    {
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        Fakes.Http.Handler = Answer;
        if (copyDataFrom is not null)
        {
            copyDataFrom.FlushWrites();
            foreach (string file in Directory.GetFiles(copyDataFrom.DataFolder))
            {
                File.Copy(file, Path.Join(DataFolder, Path.GetFileName(file)));
            }
        }
    }

    /// <summary>The colour and size of every thumbnail served.</summary>
    public static Picture Thumbnail { get; } = Picture.Solid(8, 4, new Color(200, 40, 40));

    /// <summary>The colour and size of every photo served.</summary>
    public static Picture ServedPhoto { get; } = Picture.Solid(8, 4, new Color(10, 200, 30));

    public World World { get; } = new();

    public FakePlatform Fakes { get; }

    public AppSettings Settings { get; set; } = AppSettings.ForServer(Server);

    public SceneRefs Refs { get; private set; } = null!;

    public EventSystem Events { get; private set; } = null!;

    public V_GameManager Game => Refs.gameManager;

    public V_2DUIManager Menu => Refs.menus;

    public SelectedVideoMenu Detail => Refs.selectedVideoMenu;

    public V_MediaManager Media => Refs.mediaManager;

    public FakeMediaPlayer Player => Fakes.Player;

    public string DataFolder => Fakes.App.PersistentDataPath;

    /// <summary>The master text the server sends; null while it sends none (the request then gets no connection).</summary>
    public string? Master
    {
        get => master;
        set
        {
            master = value;
            Fakes.Http.On(MasterUrl, value is null ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Text(value));
        }
    }

    /// <summary>While true the connectivity probe gets no connection; the master file is answered as before.</summary>
    public bool PingDown
    {
        get => pingDown;
        set
        {
            pingDown = value;
            ServePing();
        }
    }

    /// <summary>Seconds the connectivity probe takes to answer, up or down.</summary>
    public double PingDelaySeconds
    {
        get => pingDelaySeconds;
        set
        {
            pingDelaySeconds = value;
            ServePing();
        }
    }

    /// <summary>With <see cref="WithThumbnails"/>: every thumbnail answers 404 while true.</summary>
    public bool ThumbnailsFail { get; set; }

    /// <summary>With <see cref="WithPhotos"/>: the photo addresses ending so answer 404 (say "prague.png").</summary>
    public HashSet<string> MissingPhotos { get; } = [];

    /// <summary>With <see cref="WithPhotos"/>: the photo addresses ending so get no answer (the connection fails).</summary>
    public HashSet<string> UnreachablePhotos { get; } = [];

    /// <summary>With <see cref="WithPhotos"/>: how long a served photo, or the failure of an unreachable one, takes to come.</summary>
    public double PhotoDelaySeconds { get; set; }

    /// <summary>The server answers the probe and serves <paramref name="masterText"/>.</summary>
    public AppFixture Online(string masterText)
    {
        PingDown = false;
        Master = masterText;
        return this;
    }

    /// <summary>The network is gone: every request fails until <c>Fakes.Http.Offline</c> is false again.</summary>
    public AppFixture Offline()
    {
        Fakes.Http.Offline = true;
        return this;
    }

    /// <summary>Every "/photos/" address answers with <see cref="ServedPhoto"/>, but for <see cref="MissingPhotos"/>.</summary>
    public AppFixture WithPhotos()
    {
        servesPhotos = true;
        return this;
    }

    /// <summary>Every "/thumbs/" address answers with <see cref="Thumbnail"/>, unless <see cref="ThumbnailsFail"/>.</summary>
    public AppFixture WithThumbnails()
    {
        servesThumbnails = true;
        return this;
    }

    /// <summary>The app is launched from the headset's home, as a VR app.</summary>
    public AppFixture FromVrHome(bool fromVrHome = true)
    {
        Fakes.Vr.LaunchedFromVrHome = fromVrHome;
        return this;
    }

    /// <summary>The world reads <paramref name="input"/> and <paramref name="gyro"/> instead of the fakes', as a scripted desktop run does.</summary>
    public AppFixture WithInput(IInput input, IGyro gyro)
    {
        World.Platform = Fakes.Services with { Input = input, Gyro = gyro };
        return this;
    }

    /// <summary>The start-up 4K playback test plays <paramref name="file"/> from the data folder.</summary>
    public AppFixture With4KClip(string file)
    {
        Settings = Settings with { test4KFile = file };
        return this;
    }

    /// <summary>Builds the scene and an event system; nothing has stepped yet.</summary>
    public AppFixture Start()
    {
        Refs = AppScene.Build(World, Settings);
        Events = new SceneObject("EventSystem", World).AddComponent<EventSystem>();
        return this;
    }

    /// <summary>Starts and steps until the first answer was handled and the splash screen is gone.</summary>
    public AppFixture StartAndSettle()
    {
        Start();
        Assert.True(World.StepUntil(() => Game.initialCheckCompleted && !Refs.splashScreen.activeSelf, maxSeconds: 10), "the start-up did not finish");
        World.StepFrames(3);
        return this;
    }

    /// <summary>Waits for the writes in the background (the catalogue cache, the playback positions), if the app was started.</summary>
    public void FlushWrites()
    {
        if (Refs is not null)
        {
            World.MakeCurrent();
            Game.Store.FlushCacheWrites();
            Media.PositionsOrNull?.Flush();
        }
    }

    public string PathOf(string name) => Path.Join(DataFolder, name);

    /// <summary>A file of the data folder as it is once the catalogue cache's pending writes have landed.</summary>
    public string ReadFile(string name)
    {
        FlushWrites();
        return File.ReadAllText(PathOf(name));
    }

    public void WriteFile(string name, string text)
    {
        FlushWrites();
        File.WriteAllText(PathOf(name), text);
    }

    public bool FileExists(string name) => File.Exists(PathOf(name));

    public void Dispose() => Fakes.Dispose();

    private void ServePing() =>
        Fakes.Http.On(PingUrl, (pingDown ? FakeHttpResponse.NoConnection() : FakeHttpResponse.Status(204)).After(pingDelaySeconds));

    private FakeHttpResponse? Answer(FakeHttpRequest request)
    {
        if (!request.Url.StartsWith(Host + "/", StringComparison.Ordinal) || request.Url is PingUrl or MasterUrl)
        {
            return null;
        }

        if (servesThumbnails && request.Url.Contains("/thumbs/", StringComparison.Ordinal))
        {
            return ThumbnailsFail ? FakeHttpResponse.Status(404) : FakeHttpResponse.FromPicture(Thumbnail);
        }

        if (servesPhotos && request.Url.Contains("/photos/", StringComparison.Ordinal))
        {
            return MissingPhotos.Any(request.Url.EndsWith) ? FakeHttpResponse.Status(404)
                : UnreachablePhotos.Any(request.Url.EndsWith) ? FakeHttpResponse.NoConnection().After(PhotoDelaySeconds)
                : FakeHttpResponse.FromPicture(ServedPhoto).After(PhotoDelaySeconds);
        }

        return FakeHttpResponse.Status(404);
    }
}
