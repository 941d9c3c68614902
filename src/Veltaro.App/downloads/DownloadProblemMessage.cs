using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Downloads;

/// <summary>
/// The message that tells the person a download or a delete failed and why, shown over the 2D menus
/// (the detail screen, the main list and the download panel alike). One object: a second failure
/// replaces the text of the first. The scene supplies the labels and the texts; "{name}" in a text
/// stands for the media's name, "{status}" for the server's status code.
/// </summary>
public sealed class DownloadProblemMessage : Component
{
    /// <summary>The longest part of a media's name that is shown; a longer one ends with an ellipsis.</summary>
    public const int MaxNameLength = 60;

    public Label? title;

    public Label? body;

    public string downloadTitle = "";

    /// <summary>A title of its own for a download's cause, where <see cref="downloadTitle"/> would not fit it.</summary>
    public Dictionary<DownloadProblem, string> downloadTitles = [];

    public string deleteTitle = "";

    /// <summary>Texts for a failed download, by cause; <see cref="DownloadProblem.Unknown"/> must be there.</summary>
    public Dictionary<DownloadProblem, string> downloadTexts = [];

    /// <summary>Texts for a failed delete, by cause; <see cref="DownloadProblem.Unknown"/> must be there.</summary>
    public Dictionary<DownloadProblem, string> deleteTexts = [];

    /// <summary>The cause shown last (for tests and the scene dump).</summary>
    public DownloadProblem Shown { get; private set; }

    /// <summary>Shows the message of a failed download (or, with <paramref name="deleting"/>, of a failed delete).</summary>
    public void Show(bool deleting, DownloadProblem problem, string? mediaName, int? status = null)
    {
        var texts = deleting ? deleteTexts : downloadTexts;
        if (!texts.TryGetValue(problem, out string? text) && !texts.TryGetValue(DownloadProblem.Unknown, out text))
        {
            return;
        }

        string name = mediaName ?? "";
        if (name.Length > MaxNameLength)
        {
            name = name[..(MaxNameLength - 1)].TrimEnd() + "…";
        }

        if (title is not null)
        {
            title.text = deleting ? deleteTitle : downloadTitles.GetValueOrDefault(problem, downloadTitle);
        }

        if (body is not null)
        {
            body.text = text.Replace("{name}", name, StringComparison.Ordinal)
                .Replace("{status}", status?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", StringComparison.Ordinal);
        }

        Shown = problem;
        gameObject.SetActive(true);
    }
}
