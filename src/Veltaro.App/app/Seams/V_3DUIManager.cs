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

    public void display3DMenu(int page, bool resetPage) => seamCalls.Add(nameof(display3DMenu));

    public void hideDownloadButtons() => seamCalls.Add(nameof(hideDownloadButtons));

    public void hideAllTransitionTo2DButtons() => seamCalls.Add(nameof(hideAllTransitionTo2DButtons));

    public void populate3DButtonsData() => seamCalls.Add(nameof(populate3DButtonsData));

    public void downloadButtonChangeToDelete() => seamCalls.Add(nameof(downloadButtonChangeToDelete));

    public void downloadButtonChangeToDownload() => seamCalls.Add(nameof(downloadButtonChangeToDownload));

    public void showMessagesConnectionLostWhileStreammingVideo() => seamCalls.Add(nameof(showMessagesConnectionLostWhileStreammingVideo));

    public void showAll404_3DErrorMessages() => seamCalls.Add(nameof(showAll404_3DErrorMessages));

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
