using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.UI;

/// <summary>
/// A clickable rectangle. Clicks come from the UI event system (a touch that starts and ends on it),
/// from the keyboard focus (Enter) or from <see cref="Click"/>.
/// </summary>
public sealed class Button : Component
{
    private List<Action> listeners = [];

    public bool interactable = true;

    /// <summary>The graphic whose colour shows hover, press and disabled states; null = none.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color hoverColor = new(235, 240, 250);

    public Color pressedColor = new(200, 205, 215);

    public Color disabledColor = new(255, 255, 255, 110);

    /// <summary>Set by the event system while the pointer is over the button.</summary>
    public bool isHovered { get; internal set; }

    /// <summary>Set by the event system while a touch that began on the button is held.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Set while the keyboard focus is on the button.</summary>
    public bool hasFocus { get; internal set; }

    public int ListenerCount => listeners.Count;

    /// <summary>Adds a click action; actions run in the order they were added.</summary>
    public void AddListener(Action action) => listeners.Add(action);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every click action, as a real click would; does nothing when not interactable or hidden.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return;
        }

        foreach (var action in listeners.ToArray())
        {
            action();
        }
    }

    /// <summary>The colour the target graphic shows now, from the button's state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered || hasFocus ? hoverColor : normalColor;

    protected internal override Component CloneForCopy()
    {
        var copy = (Button)base.CloneForCopy();
        copy.listeners = [.. listeners];
        copy.isHovered = false;
        copy.isPressed = false;
        copy.hasFocus = false;
        return copy;
    }
}
