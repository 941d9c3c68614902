using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Diagnostics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The scene written as code: creates every object of the app once, in one place, and fills the managers'
/// references. Read top to bottom it is the app's screen inventory.
/// </summary>
public static class AppScene
{
    /// <summary>Builds the scene into <paramref name="world"/>; the platform services must be registered first.</summary>
    public static SceneRefs Build(World world, AppSettings settings)
    {
        world.MakeCurrent();
        var refs = new SceneRefs();

        var cameraObject = new SceneObject("Main Camera", world);
        var camera = cameraObject.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 70;
        refs.mainCamera = cameraObject;

        var canvasObject = new SceneObject("Canvas2D", world);
        canvasObject.AddRect();
        refs.canvas = canvasObject.AddComponent<Canvas>();

        refs.splashScreen = BuildSplash(canvasObject);
        var menuUi = refs.menuUi = MenuScene.Build(canvasObject, settings);
        MenuScene.FinishSplash(refs.splashScreen);
        BuildManagers(world, settings, refs, menuUi);
        return refs;
    }

    /// <summary>
    /// The long-lived managers. Their object is shown only once every reference is set, so each one
    /// registers itself first and the controller, last, runs the start-up with all of them in place.
    /// </summary>
    private static void BuildManagers(World world, AppSettings settings, SceneRefs refs, MenuScene.Refs menuUi)
    {
        var managers = new SceneObject("Managers", world);
        managers.SetActive(false);

        var backendObject = managers.CreateChild("BackendLink");
        var backend = backendObject.AddComponent<V_ReadMasterFile>();
        backend.metaDataUrl = settings.metaDataUrl;
        backend.metaDataUrlTestSite = settings.metaDataUrlTestSite;
        backend.useDevelopmentSite = settings.useDevelopmentSite;
        backend.versionNumberUrl = settings.versionNumberUrl;
        backend.versionNumberUrlDev = settings.versionNumberUrlDev;
        backend.pingUrl = settings.pingUrl;
        backend.pingUrlDev = settings.pingUrlDev;
        backendObject.AddComponent<V_AWSS3Manager>();
        refs.backend = backend;

        refs.downloadManager = managers.CreateChild("DownloadManager").AddComponent<V_DownloadManager>();

        // Log forwarding, on while the settings name a collector (off by default).
        refs.logOutput = managers.CreateChild("LogOutput").AddComponent<LogOutputHandler>();
        refs.logOutput.logCollectorHost = settings.logCollectorHost;

        refs.menus = MenuScene.AddMenuManager(managers, refs, menuUi);
        DownloadScene.Build(refs, menuUi);

        refs.vrMenu = managers.CreateChild("VrMenuManager").AddComponent<V_3DUIManager>();
        refs.mediaManager = managers.CreateChild("MediaManager").AddComponent<V_MediaManager>();

        var game = managers.CreateChild("GameManager").AddComponent<V_GameManager>();
        game.mainCameraObject = refs.mainCamera;
        refs.gameManager = game;
        PlaybackScene.Build(world, settings, refs);
        refs.vrScene = VrScene.Build(world, refs);
        DownloadScene.BuildVrBars(refs, refs.vrScene);

        managers.SetActive(true);
    }

    private static SceneObject BuildSplash(SceneObject canvas)
    {
        var splash = canvas.CreateChild("SplashScreen");
        splash.Rect!.Stretch();
        var bg = splash.AddComponent<Image>();
        bg.color = Theme.Background;

        var title = splash.CreateChild("Title");
        title.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 60));
        var t = title.AddComponent<Label>();
        t.text = "Veltaro 360";
        t.fontSize = 44;
        t.bold = true;
        t.alignment = TextAlign.Center;
        t.color = Theme.TextPrimary;

        var tagline = splash.CreateChild("Tagline");
        tagline.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(440, 30));
        var tl = tagline.AddComponent<Label>();
        tl.text = "Travel the world in 360°";
        tl.fontSize = Theme.BodySize;
        tl.alignment = TextAlign.Center;
        tl.color = Theme.TextSecondary;

        var spinner = splash.CreateChild("Spinner");
        spinner.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(36, 36));
        var sp = spinner.AddComponent<Image>();
        sp.icon = "spinner";
        sp.color = Theme.Accent;
        return splash;
    }
}
