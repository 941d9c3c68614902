using Veltaro.Engine;

namespace Veltaro.App.Downloads;

/// <summary>
/// Stores media on the device for offline viewing. For now only the members the 2D menus read and
/// call exist; the transfers, the filing and the deletion are filled in with the download work.
/// </summary>
public class V_DownloadManager : Component
{
    /// <summary>The one download manager of the current world, or null before it is created.</summary>
    public static V_DownloadManager? Instance => World.CurrentOrNull?.GetSingleton<V_DownloadManager>();

    /// <summary>The app's persistent data folder, the base of every local file; set by the controller at start-up.</summary>
    public string streammingAssetsUrl = string.Empty;

    /// <summary>Holds the detail screen's progress bar; shown while a download runs.</summary>
    public SceneObject? progressBarContainer;

    /// <summary>True from the start of a download until it has succeeded, failed or been given up.</summary>
    public bool currentlyDownloadingSomeMedia;

    /// <summary>Catalogue index of the entry being downloaded.</summary>
    public int currentIndexBeingDownloaded;

    /// <summary>Downloads an entry that is not stored, deletes one that is. Filled in with the download work.</summary>
    public virtual void downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(int index)
    {
    }

    /// <summary>Deletes the stored media of an entry. Filled in with the download work.</summary>
    public virtual void destroyDownloadedData(int index)
    {
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }
}
