using Veltaro.App.App;
using Veltaro.App.App.Seams;
using Veltaro.Engine;

namespace Veltaro.App.VrMenu;

/// <summary>STAND-IN for the VR menu manager, built with the VR menu: records the calls; the exit returns to 2D.</summary>
public sealed class V_3DUIManager : Component
{
    public readonly SeamCalls seamCalls = new();

    public static V_3DUIManager Instance =>
        World.Current.GetSingleton<V_3DUIManager>() ?? throw new InvalidOperationException("No V_3DUIManager in this world.");

    /// <summary>The root of the VR menu.</summary>
    public SceneObject? UI_Base;

    /// <summary>The grid page shown; set when a video starts.</summary>
    public int pageNumber = 1;

    public int defaultNumberOfButtonsInGrid = 9;

    /// <summary>The first copy of the grid menu; the menu counts as showing while it is active.</summary>
    public SceneObject? videoMenu3D;

    /// <summary>The 3D sign that shows "Loading..." or "Buffering...".</summary>
    public V_3DSignsControllers? controllerOf3DSignsLoading;

    public void display3DMenu(int page, bool resetPage) => seamCalls.Add(nameof(display3DMenu));

    public void hide3DMenu() => seamCalls.Add(nameof(hide3DMenu));

    public void toggleMenu() => seamCalls.Add(nameof(toggleMenu));

    public void showDownloadButtons() => seamCalls.Add(nameof(showDownloadButtons));

    public void downloadButtonChangeToDownload() => seamCalls.Add(nameof(downloadButtonChangeToDownload));

    public void downloadButtonChangeToDelete() => seamCalls.Add(nameof(downloadButtonChangeToDelete));

    public void resetButtonsToPauseIcon() => seamCalls.Add(nameof(resetButtonsToPauseIcon));

    public void showPlayPauseButtons() => seamCalls.Add(nameof(showPlayPauseButtons));

    public void hidePlayPauseButtons() => seamCalls.Add(nameof(hidePlayPauseButtons));

    public void showAll404_3DErrorMessages() => seamCalls.Add(nameof(showAll404_3DErrorMessages));

    public void hideAll404_3DErrorMessages() => seamCalls.Add(nameof(hideAll404_3DErrorMessages));

    public void showMessagesConnectionLostWhileStreammingVideo() => seamCalls.Add(nameof(showMessagesConnectionLostWhileStreammingVideo));

    public void hideMessagesConnectionLostWhileStreammingVideo() => seamCalls.Add(nameof(hideMessagesConnectionLostWhileStreammingVideo));

    public void hideDownloadButtons() => seamCalls.Add(nameof(hideDownloadButtons));

    public void hideAllTransitionTo2DButtons() => seamCalls.Add(nameof(hideAllTransitionTo2DButtons));

    public void populate3DButtonsData() => seamCalls.Add(nameof(populate3DButtonsData));

    /// <summary>The VR download action: download or delete the media being shown.</summary>
    public void downloadVideoToViewOffLineMode()
    {
        seamCalls.Add(nameof(downloadVideoToViewOffLineMode));
        Downloads.V_DownloadManager.Instance.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(Playback.V_MediaManager.Instance.mediaIndexFromDatabaseUsedByPlayer);
    }

    /// <summary>Leaves VR for the detail screen; after a launch from the VR home the app ends.</summary>
    public void exitButtomFrom3D()
    {
        seamCalls.Add(nameof(exitButtomFrom3D));
        bool fromVrHome = V_GameManager.Instance.launchedFromDayDream;
        V_GameManager.Instance.transitionTo2DMode();
        if (fromVrHome)
        {
            V_GameManager.Instance.ExitFromDaydream();
        }
    }

    protected override void Awake()
    {
        if (world.GetSingleton<V_3DUIManager>() is null)
        {
            world.SetSingleton(this);
        }
    }
}
