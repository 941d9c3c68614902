using System.Collections;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

// Scroll positions of the main list and the download panel: kept when the person leaves a list, set at the
// end of a frame (after the layout has run), and the download panel's scrolling on only when it overflows.
public partial class V_2DUIManager
{
    /// <summary>Saved normalised positions (1 = top) of the main list and of the download list.</summary>
    public float positionVertScrollMainPanel = 1;

    public float positionVertScrollDownloadPanel = 1;

    /// <summary>True while the download list is taller than its view.</summary>
    public bool jumpToPositionDownloadPanel;

    public void call_updateScrollToTop() => StartRoutine(updateScrollMainWindowEndOfFrame(1));

    public void call_updateScrollToPreviousValue() => StartRoutine(updateScrollMainWindowEndOfFrame(positionVertScrollMainPanel));

    public void call_updateDownloadScrollToTop() => StartRoutine(updateDownloadedMediaEOF());

    public IEnumerator updateScrollMainWindowEndOfFrame(float value)
    {
        yield return WaitForEndOfFrame.Instance;
        scrollMenuButtonMainMenu.verticalNormalizedPosition = value;
    }

    public IEnumerator updateScrollDownloadWindowEndOfFrame(float value)
    {
        var scroll = DownloadScroll;
        if (scroll is not null)
        {
            scroll.verticalNormalizedPosition = value;
        }

        yield return WaitForEndOfFrame.Instance;
        if (scroll is not null)
        {
            scroll.verticalNormalizedPosition = value;
        }
    }

    public IEnumerator updateDownloadedMediaEOF() => updateScrollDownloadWindowEndOfFrame(1);

    public void enableOrDisableScrollDownloadPanelBasedOnNumberOfButtons() => StartRoutine(enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo());

    /// <summary>Lets the download list scroll only while it is taller than its view.</summary>
    public IEnumerator enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo()
    {
        yield return WaitForEndOfFrame.Instance;
        var scroll = DownloadScroll;
        var content = DownloadPanel?.downloadedMediaPanelParent?.Rect;
        if (scroll is null || content is null)
        {
            yield break;
        }

        content.gameObject.GetComponent<VerticalLayout>()?.Rebuild();
        if (scroll.ViewportHeight < content.height)
        {
            jumpToPositionDownloadPanel = true;
            StartRoutine(enableDownloadScrolling());
        }
        else
        {
            jumpToPositionDownloadPanel = false;
            StartRoutine(disableDownloadScrolling());
        }
    }

    public IEnumerator enableDownloadScrolling()
    {
        yield return WaitForEndOfFrame.Instance;
        if (DownloadScroll is { } scroll)
        {
            scroll.enabled = true;
        }
    }

    public IEnumerator disableDownloadScrolling()
    {
        yield return WaitForEndOfFrame.Instance;
        var scroll = DownloadScroll;
        if (scroll is null)
        {
            yield break;
        }

        scroll.enabled = true;
        RebuildDownloadLayout();
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        scroll.enabled = false;
        RebuildDownloadLayout();
    }

    private ScrollView? DownloadScroll => DownloadPanel?.downloadedMediaScroll;
}
