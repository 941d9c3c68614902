using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The question asked before stored media are deleted (the detail screen's Delete, a download panel
/// row's trash, or Delete all): a stray tap there would otherwise cost a whole download. One dialog over the 2D screens
/// with Delete and Cancel; Cancel, a tap beside it and the back key close it without deleting.
/// </summary>
/// <remarks>
/// The deletion asked for runs only from the dialog's Delete button, and is forgotten as soon as the
/// dialog closes any other way, so a later Delete never runs a question asked earlier.
/// </remarks>
public sealed class DeleteConfirmation : Component
{
    public Label? title;

    public Label? body;

    /// <summary>The question and its sentence before Delete all; the scene supplies the texts.</summary>
    public string deleteAllQuestion = "";

    public string deleteAllText = "";

    /// <summary>The question and its sentence before one media is deleted; "{name}" stands for its name.</summary>
    public string deleteOneQuestion = "";

    public string deleteOneText = "";

    /// <summary>
    /// Seconds of world time after the question appears during which its Delete takes no tap: the second
    /// click of a double click on the control that asked lands where Delete may be, and must not answer.
    /// </summary>
    public const double AnswerSettleSeconds = 0.5;

    /// <summary>The dialog's Delete button, held back while the question settles; the scene supplies it.</summary>
    public Button? deleteButton;

    private Action? pending;
    private double answerableAt = double.NegativeInfinity;

    /// <summary>Whether the question is shown.</summary>
    public bool IsAsking => gameObject.activeSelf;

    /// <summary>Asks before every download is deleted.</summary>
    public void AskToDeleteAll(Action onDelete) => Ask(deleteAllQuestion, deleteAllText, onDelete);

    /// <summary>Asks before the media named <paramref name="mediaName"/> is deleted.</summary>
    public void AskToDelete(string? mediaName, Action onDelete)
    {
        string name = mediaName ?? "";
        if (name.Length > Downloads.DownloadProblemMessage.MaxNameLength)
        {
            name = name[..(Downloads.DownloadProblemMessage.MaxNameLength - 1)].TrimEnd() + "…";
        }

        Ask(deleteOneQuestion, deleteOneText.Replace("{name}", name, StringComparison.Ordinal), onDelete);
    }

    /// <summary>Shows the question; <paramref name="onDelete"/> runs if the person taps Delete.</summary>
    public void Ask(string question, string text, Action onDelete)
    {
        ArgumentNullException.ThrowIfNull(onDelete);
        if (title is not null)
        {
            title.text = question;
        }

        if (body is not null)
        {
            body.text = text;
        }

        gameObject.SetActive(true);
        pending = onDelete;
        answerableAt = world.Time + AnswerSettleSeconds;
        if (deleteButton is not null)
        {
            // Held back without looking disabled: the question reads the same from its first frame.
            deleteButton.disabledColor = deleteButton.normalColor;
            deleteButton.interactable = false;
        }
    }

    /// <summary>The dialog's Delete button: closes the dialog, then deletes what was asked about.</summary>
    public void Confirm()
    {
        if (world.Time < answerableAt)
        {
            return;
        }

        var action = pending;
        gameObject.SetActive(false);
        action?.Invoke();
    }

    protected override void Update()
    {
        if (deleteButton is { interactable: false } && world.Time >= answerableAt)
        {
            deleteButton.interactable = true;
        }
    }

    protected override void OnDisable() => pending = null;
}
