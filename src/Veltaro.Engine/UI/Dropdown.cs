namespace Veltaro.Engine.UI;

/// <summary>A choice among text options; the list opens below the control.</summary>
public sealed class Dropdown : Component
{
    private List<Action<int>> listeners = [];

    public List<string> options = [];

    public bool interactable = true;

    /// <summary>True while the option list is open.</summary>
    public bool isExpanded { get; private set; }

    public int value { get; private set; }

    public string CaptionText => value >= 0 && value < options.Count ? options[value] : string.Empty;

    public void AddListener(Action<int> onValueChanged) => listeners.Add(onValueChanged);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Sets the value without notifying the listeners.</summary>
    public void SetValueWithoutNotify(int index) => value = Math.Clamp(index, 0, Math.Max(0, options.Count - 1));

    /// <summary>Selects an option as the user would; listeners run when the value changes.</summary>
    public void Select(int index)
    {
        isExpanded = false;
        int clamped = Math.Clamp(index, 0, Math.Max(0, options.Count - 1));
        if (clamped == value)
        {
            return;
        }

        value = clamped;
        foreach (var l in listeners.ToArray())
        {
            l(value);
        }
    }

    public void Show()
    {
        if (interactable)
        {
            isExpanded = true;
        }
    }

    public void Hide() => isExpanded = false;

    /// <summary>Where option <paramref name="index"/> sits while the list is open, in canvas units; see <see cref="DropdownListLayout"/>.</summary>
    public Rect OptionRect(int index) => gameObject.Rect is null ? default : DropdownListLayout.OptionRect(this, index);

    protected override void OnDisable() => isExpanded = false;

    protected internal override Component CloneForCopy()
    {
        var copy = (Dropdown)base.CloneForCopy();
        copy.listeners = [.. listeners];
        copy.options = [.. options];
        copy.isExpanded = false;
        return copy;
    }
}
