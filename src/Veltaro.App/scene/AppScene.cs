using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Backend;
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
        BuildMainScreen(canvasObject, refs);
        BuildManagers(world, settings, refs);
        return refs;
    }

    /// <summary>
    /// The main screen's containers and message panels, hidden until the controller shows them. The list
    /// content, the detail screen, the side panel and the download panel are the menus' to fill.
    /// </summary>
    private static void BuildMainScreen(SceneObject canvas, SceneRefs refs)
    {
        var main = canvas.CreateChild("MainUIPanel");
        main.Rect!.Stretch();
        main.AddComponent<Image>().color = Theme.Background;
        refs.mainUIPanel = main;
        refs.mainList = main.CreateChild("MainList");
        refs.mainList.Rect!.Stretch(top: Theme.HeaderHeight);
        main.SetActive(false);

        var detail = canvas.CreateChild("SelectedVideoMenu");
        detail.Rect!.Stretch();
        var quality = detail.CreateChild("QualityDropdown");
        quality.AddComponent<Dropdown>().options = ["4K", "2K"];
        refs.qualityDropdown = quality;
        refs.selectedVideoMenu = detail.AddComponent<SelectedVideoMenu>();
        refs.selectedVideoMenu.qualityDropdown = quality;
        detail.SetActive(false);

        var side = canvas.CreateChild("SidePanel");
        refs.subPanel = side.AddComponent<MenuSubPanel>();

        var downloads = canvas.CreateChild("DownloadCanvas");
        downloads.Rect!.Stretch();
        var downloadList = downloads.CreateChild("DownloadedMediaPanelParent");
        refs.downloadPanel = downloads.AddComponent<V_DownloadPanel>();
        refs.downloadPanel.downloadedMediaPanelParent = downloadList;
        downloads.SetActive(false);

        refs.unableToReachServerMessageMainScreen = Message(canvas, "UnableToReachServerMessage",
            "We can't reach our server right now. Check your internet connection and try again.");
        refs.pleaseUpgradeRecomendedVersionMessage = Message(canvas, "PleaseUpgradeRecommendedVersionMessage",
            "A new version of Veltaro 360 is available. Update for the latest features.");
        refs.pleaseUpgradeMinimunVersionMessage = Message(canvas, "PleaseUpgradeMinimumVersionMessage",
            "This version of Veltaro 360 is no longer supported. Please update to keep watching.");
    }

    private static SceneObject Message(SceneObject canvas, string name, string text)
    {
        var panel = canvas.CreateChild(name);
        panel.Rect!.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 180));
        panel.AddComponent<Image>().color = Theme.SurfaceRaised;
        var label = panel.CreateChild("Text");
        label.Rect!.Stretch(Theme.Gutter, Theme.Gutter, Theme.Gutter, Theme.Gutter);
        var l = label.AddComponent<Label>();
        l.text = text;
        l.fontSize = Theme.BodySize;
        l.alignment = TextAlign.Center;
        l.color = Theme.TextPrimary;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The long-lived managers. Their object is shown only once every reference is set, so each one
    /// registers itself first and the controller, last, runs the start-up with all of them in place.
    /// </summary>
    private static void BuildManagers(World world, AppSettings settings, SceneRefs refs)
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

        var menus = managers.CreateChild("MenuManager").AddComponent<V_2DUIManager>();
        menus.splashScreenPanel = refs.splashScreen;
        menus.mainUIPanel = refs.mainUIPanel;
        menus.parentVideoButtonsMainMenu = refs.mainList;
        menus.selectedVideoMenu = refs.selectedVideoMenu;
        menus.DownloadPanel = refs.downloadPanel;
        menus.subPanelMenu = refs.subPanel;
        menus.unableToReachServerMessageMainScreen = refs.unableToReachServerMessageMainScreen;
        menus.pleaseUpgradeRecomendedVersionMessage = refs.pleaseUpgradeRecomendedVersionMessage;
        menus.pleaseUpgradeMinimunVersionMessage = refs.pleaseUpgradeMinimunVersionMessage;
        refs.menus = menus;

        refs.vrMenu = managers.CreateChild("VrMenuManager").AddComponent<V_3DUIManager>();
        refs.mediaManager = managers.CreateChild("MediaManager").AddComponent<V_MediaManager>();

        var game = managers.CreateChild("GameManager").AddComponent<V_GameManager>();
        game.mainCameraObject = refs.mainCamera;
        refs.gameManager = game;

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
