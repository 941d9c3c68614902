using Raylib_cs;
using Veltaro.Engine;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// One widget as seen on the screen: its kind ("button", "label", "input", "dropdown", "option", "image",
/// "progress", "scroll"), the text it shows, where it shows in window pixels (top-left origin, already
/// cut to the scroll views around it), whether it takes clicks, and whether something drawn after it (the
/// splash, a panel's backdrop, a dialog) takes the touches at its centre, which hides it from a script.
/// </summary>
public sealed record VisibleWidget(string Kind, SceneObject Object, string Text, Rectangle Screen, bool Interactable)
{
    /// <summary>The component it stands for (the button, label, field …); for an option row, its dropdown.</summary>
    public Component? Widget { get; init; }

    /// <summary>
    /// Something drawn after this widget catches the touches at its centre: a finger could not reach it and
    /// an eye sees it, if at all, only through a dimming backdrop. Script steps pass over covered widgets.
    /// </summary>
    public bool Covered { get; init; }

    /// <summary>When <see cref="Covered"/>, what covers it (its object's path).</summary>
    public string? CoveredBy { get; init; }

    /// <summary>For an option row of an open dropdown, its index.</summary>
    public int OptionIndex { get; init; } = -1;

    /// <summary>The texts of the labels under a clickable widget, which a script may name it by.</summary>
    public IReadOnlyList<string> ChildTexts { get; init; } = [];

    public System.Numerics.Vector2 Centre => new(Screen.X + (Screen.Width / 2), Screen.Y + (Screen.Height / 2));

    /// <summary>Whether a script's TEXT names this widget: its own text, a child label, its object's name or tooltip (exact after trimming).</summary>
    public bool IsNamed(string text)
    {
        string t = text.Trim();
        return Text.Trim() == t || Object.Name.Trim() == t || (Object.Tooltip?.Trim() == t) || ChildTexts.Any(c => c.Trim() == t);
    }
}
