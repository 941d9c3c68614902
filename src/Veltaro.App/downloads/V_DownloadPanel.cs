using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Diagnostics;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.Downloads;

/// <summary>
/// The list of media stored on the device, made of copies of the main list's buttons. Scrolling is
/// on only while the list holds more than two copies; the menu's own height rule, which runs a
/// frame or two later, has the last word where both run.
/// </summary>
public class V_DownloadPanel : Component
{
    /// <summary>Copies at or below this many fit the panel without scrolling.</summary>
    public const int MaxCopiesWithoutScrolling = 2;

    /// <summary>Content of the panel's scroll view; every copy is its child.</summary>
    public SceneObject downloadedMediaPanelParent = null!;

    public ScrollView downloadedMediaScroll = null!;

    private RoutineHandle? enableOrDisableScrollingInDownloadPanel;

    private ILogger? logger;

    private ILogger Logger => logger ??= new LogHubLogger<V_DownloadPanel>(world);

    private static List<V_VideoButtonMainMenu>? Copies => V_2DUIManager.InstanceOrNull?.buttonList2DCopyusedInDownloads;

    /// <summary>
    /// Makes, places and returns the download-panel copy of the button of catalogue entry
    /// <paramref name="index"/>; null when the entry has no button. The caller picks its place in the list.
    /// </summary>
    public virtual V_VideoButtonMainMenu? addNewItemToDownloadsFromCache(int index)
    {
        Logger.LogDebug("test3, addNewItemToDownloadsFromCache");
        var menu = V_2DUIManager.InstanceOrNull;
        var list = V_GameManager.Instance?.videoDataList;
        if (menu is null || list is null || index < 0 || index >= list.Count || list[index].referenceToButtonMainScreen is not { } source)
        {
            return null;
        }

        var copyObject = world.Instantiate(source, downloadedMediaPanelParent);
        copyObject.SetActive(true);
        var copy = Place(copyObject);
        copy.populateFields(copy.videoIndexDatabase);
        copy.isThisADownloadedCopy = true;
        copy.deleteButton?.SetActive(true);
        copy.downloadBar?.gameObject.SetActive(false);
        menu.buttonList2DCopyusedInDownloads.Add(copy);
        return copy;
    }

    /// <summary>The same as <see cref="addNewItemToDownloadsFromCache"/>, from a given main-list button and with its content copied.</summary>
    public virtual V_VideoButtonMainMenu? addNewItemToDownloads(V_VideoButtonMainMenu buttonToCopy)
    {
        ArgumentNullException.ThrowIfNull(buttonToCopy);
        if (V_2DUIManager.InstanceOrNull is not { } menu)
        {
            return null;
        }

        var copy = Place(world.Instantiate(buttonToCopy.gameObject, downloadedMediaPanelParent));
        copy.copyFieldsOfButton(buttonToCopy);
        copy.deleteButton?.SetActive(true);
        copy.isThisADownloadedCopy = true;
        menu.buttonList2DCopyusedInDownloads.Add(copy);
        return copy;
    }

    /// <summary>Updates the scrolling after a copy was taken out of the list.</summary>
    public virtual void removeItemFromDownloads() => UpdateScrolling();

    /// <summary>Switches scrolling to <paramref name="value"/> at once, and again after the layout at the end of the frame.</summary>
    public IEnumerator updateScrollendOfFrame(bool value)
    {
        downloadedMediaScroll.enabled = value;
        yield return WaitForEndOfFrame.Instance;
        downloadedMediaScroll.enabled = value;
    }

    protected override void OnEnable() => UpdateScrolling();

    private void UpdateScrolling()
    {
        StopRoutine(enableOrDisableScrollingInDownloadPanel);
        enableOrDisableScrollingInDownloadPanel = null;

        // An inactive panel is brought up to date when it is next shown.
        if (gameObject.activeInHierarchy && downloadedMediaScroll is not null)
        {
            bool scrolling = (Copies?.Count ?? 0) > MaxCopiesWithoutScrolling;
            enableOrDisableScrollingInDownloadPanel = StartRoutine(updateScrollendOfFrame(scrolling));
        }
    }

    private static V_VideoButtonMainMenu Place(SceneObject copyObject)
    {
        copyObject.Transform.localPosition = Vector3.Zero;
        copyObject.Transform.localScale = Vector3.One;
        var copy = copyObject.GetComponent<V_VideoButtonMainMenu>()!;
        copy.downloadCopy = null;
        return copy;
    }
}
