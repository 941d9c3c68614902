using System.Globalization;
using Veltaro.App.App;
using Veltaro.App.Downloads;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The look of the detail screen's download button while the item shown is the one downloading: the
/// button's own label is left empty and disabled, so this widget inside it shows a spinner and how far
/// the download has come ("Downloading… 42%"), or, while a lost connection is waited out, where it
/// paused. On the screen of another item that is not stored, whose button is left empty while the
/// download runs, it says how far that other download has come. It follows the download manager every
/// frame, so every path that starts, resumes, finishes or gives up a download is shown without that path
/// knowing about the button.
/// </summary>
public class DownloadButtonProgress : Component
{
    public SelectedVideoMenu? detail;

    /// <summary>The widget shown while downloading; a child of the download button after its label.</summary>
    public SceneObject? widget;

    public SceneObject? spinner;

    public Label? text;

    /// <summary>The text's colour for this item's download and, quieter, for another item's.</summary>
    public Color ownColor = Color.White;

    public Color anotherColor = Color.White;

    /// <summary>
    /// The text for a download's progress, 0 to 1 (0 reads without a figure, as a service that does not
    /// know the size yet reports it); <paramref name="ofAnother"/> when the download is another item's.
    /// </summary>
    public static string ProgressText(float fraction, bool waiting, bool ofAnother = false)
    {
        int percent = (int)MathF.Floor(Math.Clamp(float.IsNaN(fraction) ? 0 : fraction, 0, 1) * 100);
        string figure = string.Create(CultureInfo.InvariantCulture, $"{percent}%");
        if (waiting)
        {
            return (ofAnother ? "Another download paused at " : "Paused at ") + figure;
        }

        string doing = ofAnother ? "Another download…" : "Downloading…";
        return percent > 0 ? doing + " " + figure : doing;
    }

    protected override void LateUpdate()
    {
        if (widget is null || detail is null)
        {
            return;
        }

        // This item's download, or another's while this item's button is left empty (it is not stored).
        var downloads = world.GetSingleton<V_DownloadManager>();
        bool running = downloads is { currentlyDownloadingSomeMedia: true };
        bool mine = running && downloads!.currentIndexBeingDownloaded == detail.index;
        bool another = running && !mine && !IsStored(detail.index);
        bool shown = mine || another;
        if (widget.activeSelf != shown)
        {
            widget.SetActive(shown);
        }

        if (!shown)
        {
            return;
        }

        bool waiting = downloads!.IsWaitingToRestart;
        spinner?.SetActive(mine && !waiting);
        string label = ProgressText(downloads.downloadProgressBar?.value ?? 0, waiting, another);
        if (text is not null && text.text != label)
        {
            text.text = label;
        }

        if (text is not null)
        {
            text.color = another ? anotherColor : ownColor;
        }
    }

    private bool IsStored(int index)
    {
        var list = world.GetSingleton<V_GameManager>()?.videoDataList;
        return list is not null && index >= 0 && index < list.Count && list[index].dataDownloadedToDevice;
    }
}
