using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine;

namespace Veltaro.App.Downloads;

/// <summary>STAND-IN for the download panel, built with the downloads: makes the panel's copy of an entry's button.</summary>
public sealed class V_DownloadPanel : Component
{
    /// <summary>Where the copies go.</summary>
    public SceneObject downloadedMediaPanelParent = null!;

    /// <summary>Copies the main-list button of catalogue entry <paramref name="index"/> into the panel and returns the copy.</summary>
    public V_VideoButtonMainMenu addNewItemToDownloadsFromCache(int index)
    {
        SceneObject original = V_GameManager.Instance.videoDataList[index].referenceToButtonMainScreen!;
        SceneObject copyObject = world.Instantiate(original, downloadedMediaPanelParent);
        copyObject.SetActive(true);
        V_VideoButtonMainMenu copy = copyObject.GetComponent<V_VideoButtonMainMenu>()!;
        copy.isThisADownloadedCopy = true;
        copy.downloadCopy = null;
        V_2DUIManager.Instance.buttonList2DCopyusedInDownloads.Add(copy);
        return copy;
    }
}
