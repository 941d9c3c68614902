/*
 * Holds the text, caret and focus flag of a field and keeps its labels in step with them. Text
 * changes all pass through SetText, which applies the limit, updates the labels and then notifies.
 * The event system calls Focus and Blur and forwards keys; Type, Backspace and Delete do nothing
 * unless the field is focused.
 */
namespace Veltaro.Engine.UI;

/// <summary>
/// A one-line text field. Typed characters go to the focused field; <see cref="onValueChanged"/> runs after
/// every change, <see cref="onSelect"/> when it gains focus and <see cref="onEndEdit"/> when it loses it
/// or Enter is pressed.
/// </summary>
public sealed class InputField : Component
{
    private string value = string.Empty;

    public List<Action<string>> onValueChanged = [];

    public List<Action<string>> onEndEdit = [];

    public List<Action<string>> onSelect = [];

    public string placeholder = string.Empty;

    public int characterLimit = 64;

    public bool interactable = true;

    /// <summary>The label that shows the text (and the caret, drawn by the renderer).</summary>
    public Label? textComponent;

    public Label? placeholderComponent;

    public bool isFocused { get; private set; }

    /// <summary>Caret position as a character index.</summary>
    public int caretPosition { get; set; }

    public string text
    {
        get => value;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>
    /// Updates the caret and labels like the setter, but runs no onValueChanged callbacks.
    /// </summary>
    public void SetTextWithoutNotify(string newText) => SetText(newText, notify: false);

    public void Focus()
    {
        if (isFocused || !interactable)
        {
            return;
        }

        isFocused = true;
        caretPosition = value.Length;
        // Iterates over a copy, so a callback may add or remove callbacks without breaking the
        // loop.
        foreach (var a in onSelect.ToArray())
        {
            a(value);
        }
    }

    public void Blur()
    {
        if (!isFocused)
        {
            return;
        }

        // Cleared before the callbacks, so a nested Blur returns at once instead of running them
        // again.
        isFocused = false;
        foreach (var a in onEndEdit.ToArray())
        {
            a(value);
        }
    }

    /// <summary>Inserts typed text at the caret.</summary>
    public void Type(string typed)
    {
        if (!isFocused || typed.Length == 0)
        {
            return;
        }

        // Trims the typed text rather than the result, so characters after the caret are not
        // pushed off the end: with a limit of 64 and 62 present, typing 5 inserts the first 2.
        var room = Math.Max(0, characterLimit - value.Length);
        typed = typed.Length > room ? typed[..room] : typed;
        int at = Math.Clamp(caretPosition, 0, value.Length);
        SetText(value.Insert(at, typed), notify: true);
        // Set after SetText, which only pulls the caret back into range and does not advance it.
        caretPosition = at + typed.Length;
    }

    public void Backspace()
    {
        int at = Math.Clamp(caretPosition, 0, value.Length);
        if (!isFocused || at == 0)
        {
            return;
        }

        // With "abc" and the caret at 2, this leaves "ac" and the caret at 1.
        SetText(value.Remove(at - 1, 1), notify: true);
        caretPosition = at - 1;
    }

    public void Delete()
    {
        int at = Math.Clamp(caretPosition, 0, value.Length);
        if (!isFocused || at >= value.Length)
        {
            return;
        }

        SetText(value.Remove(at, 1), notify: true);
        caretPosition = at;
    }

    public void MoveCaret(int delta) => caretPosition = Math.Clamp(caretPosition + delta, 0, value.Length);

    /// <summary>
    /// Drops focus without running onEndEdit; a later Blur then returns early.
    /// </summary>
    protected override void OnDisable() => isFocused = false;

    private void SetText(string newText, bool notify)
    {
        if (newText.Length > characterLimit)
        {
            newText = newText[..characterLimit];
        }

        // Unchanged text notifies nobody, so a callback that assigns the same text again does not
        // recurse.
        if (newText == value)
        {
            return;
        }

        value = newText;
        caretPosition = Math.Min(caretPosition, value.Length);
        if (textComponent is not null)
        {
            textComponent.text = value;
        }

        if (placeholderComponent is not null)
        {
            placeholderComponent.gameObject.SetActive(value.Length == 0);
        }

        // Runs last, so callbacks find the value and labels already updated.
        if (notify)
        {
            foreach (var a in onValueChanged.ToArray())
            {
                a(value);
            }
        }
    }
}
