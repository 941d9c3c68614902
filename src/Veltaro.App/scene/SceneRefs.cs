using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>What <see cref="AppScene.Build"/> made, for the host and for tests to reach.</summary>
public sealed class SceneRefs
{
    public SceneObject mainCamera = null!;

    public Canvas canvas = null!;

    public SceneObject splashScreen = null!;

    public SceneObject mainUIPanel = null!;

    /// <summary>Every object of the 2D menus.</summary>
    public MenuScene.Refs menuUi = null!;

    /// <summary>The content object of the main list.</summary>
    public SceneObject mainList = null!;

    public SceneObject qualityDropdown = null!;

    public SelectedVideoMenu selectedVideoMenu = null!;

    public MenuSubPanel subPanel = null!;

    public V_DownloadPanel downloadPanel = null!;

    public SceneObject unableToReachServerMessageMainScreen = null!;

    public SceneObject pleaseUpgradeRecomendedVersionMessage = null!;

    public SceneObject pleaseUpgradeMinimunVersionMessage = null!;

    public V_ReadMasterFile backend = null!;

    public V_DownloadManager downloadManager = null!;

    public Diagnostics.LogOutputHandler logOutput = null!;

    public V_2DUIManager menus = null!;

    public V_3DUIManager vrMenu = null!;

    /// <summary>Every object of the VR menu.</summary>
    public VrScene.Refs vrScene = null!;

    public V_MediaManager mediaManager = null!;

    public V_GameManager gameManager = null!;
}
