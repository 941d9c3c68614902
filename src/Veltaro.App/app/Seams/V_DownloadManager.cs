using System.Collections;
using System.Globalization;
using Veltaro.App.App.Seams;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Downloads;

/// <summary>
/// STAND-IN for the download manager, built with the downloads: the data folder, the Wi-Fi reset, and
/// records of the thumbnail loads and deletions the catalogue asks for.
/// </summary>
public sealed class V_DownloadManager : Component
{
    public readonly SeamCalls seamCalls = new();

    /// <summary>The app's persistent data folder, the base of every local file; set by the controller at start-up.</summary>
    public string streammingAssetsUrl = "";

    /// <summary>Holds the detail screen's progress bar; shown while a download runs.</summary>
    public SceneObject? progressBarContainer;

    /// <summary>True from the start of a download until it has succeeded, failed or been given up.</summary>
    public bool currentlyDownloadingSomeMedia;

    /// <summary>Catalogue index of the entry being downloaded.</summary>
    public int currentIndexBeingDownloaded;

    /// <summary>Downloads an entry that is not stored, deletes one that is; only recorded here.</summary>
    public void downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(int index) =>
        seamCalls.Add(nameof(downLoadMp4VideoSaveItToStreamAssetsOrDeleteData) + "(" + index.ToString(CultureInfo.InvariantCulture) + ")");

    public static V_DownloadManager Instance =>
        World.Current.GetSingleton<V_DownloadManager>() ?? throw new InvalidOperationException("No V_DownloadManager in this world.");

    public void destroyDownloadedData(int index) =>
        seamCalls.Add(nameof(destroyDownloadedData) + "(" + index.ToString(CultureInfo.InvariantCulture) + ")");

    public void downLoadThumbailOrLoadCachedOne(int index, string? url) =>
        seamCalls.Add(nameof(downLoadThumbailOrLoadCachedOne) + "(" + index.ToString(CultureInfo.InvariantCulture) + ")");

    /// <summary>Switches the Wi-Fi off and, 0.05 seconds later, on again; returns at once.</summary>
    public void turnWifiOffAndOn()
    {
        seamCalls.Add(nameof(turnWifiOffAndOn));
        StartRoutine(turnWifiOffAndOnCo());
    }

    public IEnumerator turnWifiOffAndOnCo()
    {
        world.Services.Wifi.SetEnabled(false);
        yield return new WaitForSeconds(0.05);
        world.Services.Wifi.SetEnabled(true);
    }

    protected override void Awake()
    {
        if (world.GetSingleton<V_DownloadManager>() is null)
        {
            world.SetSingleton(this);
        }
    }
}
