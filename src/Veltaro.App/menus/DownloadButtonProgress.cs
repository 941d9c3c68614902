using System.Globalization;
using Veltaro.App.Downloads;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The look of the detail screen's download button while the item shown is the one downloading: the
/// button's own label is left empty and disabled, so this widget inside it shows a spinner and how far
/// the download has come ("Downloading… 42%"), or, while a lost connection is waited out, where it
/// paused. It follows the download manager every frame, so every path that starts, resumes, finishes
/// or gives up a download is shown without that path knowing about the button.
/// </summary>
public class DownloadButtonProgress : Component
{
    public SelectedVideoMenu? detail;

    /// <summary>The widget shown while downloading; a child of the download button after its label.</summary>
    public SceneObject? widget;

    public SceneObject? spinner;

    public Label? text;

    /// <summary>The text for a download's progress, 0 to 1; unknown progress (0) reads without a figure.</summary>
    public static string ProgressText(float fraction, bool waiting)
    {
        int percent = (int)MathF.Floor(Math.Clamp(float.IsNaN(fraction) ? 0 : fraction, 0, 1) * 100);
        string figure = string.Create(CultureInfo.InvariantCulture, $"{percent}%");
        return waiting
            ? "Paused at " + figure
            : percent > 0 ? "Downloading… " + figure : "Downloading…";
    }

    protected override void LateUpdate()
    {
        if (widget is null || detail is null)
        {
            return;
        }

        var downloads = world.GetSingleton<V_DownloadManager>();
        bool shown = downloads is { currentlyDownloadingSomeMedia: true } && downloads.currentIndexBeingDownloaded == detail.index;
        if (widget.activeSelf != shown)
        {
            widget.SetActive(shown);
        }

        if (!shown)
        {
            return;
        }

        bool waiting = downloads!.IsWaitingToRestart;
        spinner?.SetActive(!waiting);
        string label = ProgressText(downloads.downloadProgressBar?.value ?? 0, waiting);
        if (text is not null && text.text != label)
        {
            text.text = label;
        }
    }
}
