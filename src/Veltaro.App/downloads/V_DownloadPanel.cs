using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Downloads;

/// <summary>
/// The list of media stored on the device, made of copies of the main list's buttons. For now it holds
/// the members the menus use and makes the copies; the scrolling rule is filled in with the download work.
/// </summary>
public class V_DownloadPanel : Component
{
    /// <summary>Content of the panel's scroll view; every copy is its child.</summary>
    public SceneObject downloadedMediaPanelParent = null!;

    public ScrollView downloadedMediaScroll = null!;

    /// <summary>Makes, places and returns the download-panel copy of the button of catalogue entry <paramref name="index"/>.</summary>
    public virtual V_VideoButtonMainMenu? addNewItemToDownloadsFromCache(int index)
    {
        var menu = V_2DUIManager.InstanceOrNull;
        var list = V_GameManager.Instance?.videoDataList;
        if (menu is null || list is null || index < 0 || index >= list.Count || list[index].referenceToButtonMainScreen is not { } source)
        {
            return null;
        }

        var copyObject = world.Instantiate(source, downloadedMediaPanelParent);
        copyObject.SetActive(true);
        copyObject.Transform.localPosition = Vector3.Zero;
        copyObject.Transform.localScale = Vector3.One;
        var copy = copyObject.GetComponent<V_VideoButtonMainMenu>()!;
        copy.downloadCopy = null;
        copy.populateFields(copy.videoIndexDatabase);
        copy.isThisADownloadedCopy = true;
        copy.deleteButton?.SetActive(true);
        copy.downloadBar?.gameObject.SetActive(false);
        menu.buttonList2DCopyusedInDownloads.Add(copy);
        return copy;
    }

    /// <summary>Updates the scrolling after a copy was taken out. Filled in with the download work.</summary>
    public virtual void removeItemFromDownloads()
    {
    }
}
