using Veltaro.Engine.Platform;

namespace Veltaro.Engine.UI;

// The keyboard: typing into the focused text field, Tab and Shift+Tab through the visible buttons, Enter on
// the focused one, and the back key spent on leaving a text field.
public sealed partial class EventSystem
{
    private Button? focusedButton;

    /// <summary>The text field that receives typing, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    public Button? FocusedButton => focusedButton;

    /// <summary>Gives the keyboard focus to a text field (null clears it).</summary>
    public void SetFocus(InputField? field)
    {
        if (FocusedInput == field)
        {
            return;
        }

        var old = FocusedInput;
        FocusedInput = field;
        old?.Blur();
        field?.Focus();
    }

    /// <summary>
    /// Moves the visible keyboard focus to <paramref name="button"/> (null clears it), as Tab would; Enter
    /// then clicks it. A focused text field is left as it is: clear it first for Enter to reach the button.
    /// </summary>
    public void FocusButton(Button? button) => SetFocusedButton(button);

    /// <summary>
    /// The buttons Tab moves through, in drawing order: visible, interactable, and reachable, which means a
    /// touch at the centre of the button's visible part would land on it. A button left shown under a
    /// full-screen panel drawn after it (the list under the detail screen, the screen under a message) is
    /// passed over, as a finger could not press it either.
    /// </summary>
    public List<Button> FocusableButtons()
    {
        var result = new List<Button>();
        foreach (var canvas in Canvases())
        {
            foreach (var b in canvas.gameObject.GetComponentsInChildren<Button>())
            {
                if (b.interactable && b.isActiveAndEnabled && VisiblePart(b) is { } part
                    && HitTest(part.Center * canvas.scaleFactor).Target == b)
                {
                    result.Add(b);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// True in the frame where the back key was spent on leaving a focused text field (as a phone's back
    /// key first closes its on-screen keyboard); the app's own back handling then leaves that press alone.
    /// </summary>
    public bool BackKeyTaken { get; private set; }

    private void ProcessKeys(IInput input)
    {
        if (FocusedInput is { } field)
        {
            if (!field.isActiveAndEnabled)
            {
                SetFocus(null);
            }
            else
            {
                if (input.TypedText.Length > 0)
                {
                    field.Type(input.TypedText);
                }

                if (input.WasKeyPressed(Key.Backspace))
                {
                    field.Backspace();
                }

                if (input.WasKeyPressed(Key.Delete))
                {
                    field.Delete();
                }

                if (input.WasKeyPressed(Key.Left))
                {
                    field.MoveCaret(-1);
                }

                if (input.WasKeyPressed(Key.Right))
                {
                    field.MoveCaret(1);
                }

                if (input.WasKeyPressed(Key.Home))
                {
                    field.MoveCaret(-field.text.Length);
                }

                if (input.WasKeyPressed(Key.End))
                {
                    field.MoveCaret(field.text.Length);
                }

                if (input.WasKeyPressed(Key.Enter))
                {
                    SetFocus(null);
                }

                if (input.BackPressed)
                {
                    SetFocus(null);
                    BackKeyTaken = true;
                }

                return;
            }
        }

        if (input.WasKeyPressed(Key.Tab))
        {
            var buttons = FocusableButtons();
            if (buttons.Count > 0)
            {
                int at = focusedButton is null ? -1 : buttons.IndexOf(focusedButton);
                bool back = input.IsKeyDown(Key.Shift);
                int next = at < 0 ? (back ? buttons.Count - 1 : 0) : (at + (back ? -1 : 1) + buttons.Count) % buttons.Count;
                SetFocusedButton(buttons[next]);
            }
        }
        else if (input.WasKeyPressed(Key.Enter) && focusedButton is not null)
        {
            if (focusedButton.isActiveAndEnabled && focusedButton.interactable)
            {
                focusedButton.Click();
            }
            else
            {
                SetFocusedButton(null);
            }
        }

        if (focusedButton is not null && !focusedButton.isActiveAndEnabled)
        {
            SetFocusedButton(null);
        }
    }

    private void SetFocusedButton(Button? b)
    {
        if (focusedButton is not null)
        {
            focusedButton.hasFocus = false;
        }

        focusedButton = b;
        if (b is not null)
        {
            b.hasFocus = true;
        }
    }
}
