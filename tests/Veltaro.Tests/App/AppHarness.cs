using Veltaro.App.App;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.App;

/// <summary>
/// The whole app, headless: a world with fakes, the real scene, and the catalogue server's three
/// addresses answered from the fake HTTP table. Configure <see cref="Fakes"/> before <see cref="Start"/>.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    public const string Server = "http://127.0.0.1:8080/catalogue";
    public const string MasterUrl = Server + "/master.json?version=1.0.0";
    public const string VersionUrl = Server + "/version.json?platform=desktop&version=1.0.0";
    public const string PingUrl = Server + "/ping";

    /// <summary>A fresh app; with <paramref name="copyDataFrom"/>, on a copy of that app's data folder as it stands once its writes landed.</summary>
    public AppHarness(AppHarness? copyDataFrom = null)
    {
        Fakes = FakePlatform.Create(() => World.Time, () => World.FrameCount);
        World.Platform = Fakes.Services;
        if (copyDataFrom is not null)
        {
            copyDataFrom.FlushWrites();
            foreach (string file in Directory.GetFiles(copyDataFrom.DataFolder))
            {
                File.Copy(file, Path.Join(DataFolder, Path.GetFileName(file)));
            }
        }
    }

    public World World { get; } = new();

    public FakePlatform Fakes { get; }

    public SceneRefs Refs { get; private set; } = null!;

    public V_GameManager Game => Refs.gameManager;

    public string DataFolder => Fakes.App.PersistentDataPath;

    public AppSettings Settings { get; set; } = AppSettings.ForServer(Server);

    /// <summary>The server answers the probe and serves <paramref name="masterText"/>.</summary>
    public AppHarness Online(string masterText)
    {
        Fakes.Http.On(PingUrl, FakeHttpResponse.Status(204));
        Fakes.Http.On(MasterUrl, FakeHttpResponse.Text(masterText));
        return this;
    }

    /// <summary>The server is out of reach: every request fails.</summary>
    public AppHarness Offline()
    {
        Fakes.Http.Offline = true;
        return this;
    }

    public AppHarness Start()
    {
        Refs = AppScene.Build(World, Settings);
        return this;
    }

    /// <summary>Starts and steps until the first answer was handled and the splash screen is gone.</summary>
    public AppHarness StartAndSettle()
    {
        Start();
        Assert.True(World.StepUntil(() => Game.initialCheckCompleted && !Refs.splashScreen.activeSelf, maxSeconds: 10), "the start-up did not finish");
        World.StepFrames(3);
        return this;
    }

    /// <summary>Waits for the catalogue cache's writes in the background, if the app was started.</summary>
    public void FlushWrites()
    {
        if (Refs is not null)
        {
            World.MakeCurrent();
            Game.Store.FlushCacheWrites();
        }
    }

    /// <summary>A file of the data folder as it is once the catalogue cache's pending writes have landed.</summary>
    public string ReadFile(string name)
    {
        FlushWrites();
        return File.ReadAllText(Path.Join(DataFolder, name));
    }

    public void WriteFile(string name, string text)
    {
        FlushWrites();
        File.WriteAllText(Path.Join(DataFolder, name), text);
    }

    public bool FileExists(string name) => File.Exists(Path.Join(DataFolder, name));

    public void Dispose() => Fakes.Dispose();
}
