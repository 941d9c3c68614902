using Veltaro.App.App.Seams;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>STAND-IN for a media button of the main list, built with the menus: what download matching uses.</summary>
public sealed class V_VideoButtonMainMenu : Component
{
    public SeamCalls seamCalls = new();

    /// <summary>Index of the entry in the catalogue's item list.</summary>
    public int videoIndexDatabase;

    /// <summary>This button's copy in the download panel, when the entry is stored on the device.</summary>
    public V_VideoButtonMainMenu? downloadCopy;

    public bool isThisADownloadedCopy;

    /// <summary>Stands for the downloaded marker being shown.</summary>
    public bool downloadedMarkerShown;

    public void turnOnDownloadedMarker() => downloadedMarkerShown = true;

    public void turnOffDownloadedMarker() => downloadedMarkerShown = false;

    public void assignActionToButtonToSelectVideoAndGoToSecondScreen() => seamCalls.Add(nameof(assignActionToButtonToSelectVideoAndGoToSecondScreen));

    protected override Component CloneForCopy()
    {
        var copy = (V_VideoButtonMainMenu)base.CloneForCopy();
        copy.seamCalls = new SeamCalls();
        return copy;
    }
}
