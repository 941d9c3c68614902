namespace Veltaro.Engine.Platform;

/// <summary>The keyboard keys the app and the text fields look at. The back key is separate: <see cref="IInput.BackPressed"/>.</summary>
public enum Key
{
    Space,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    E,
    Q,
    W,
    F,
    M,
    R,

    /// <summary>Either shift key (held with Tab to move the focus backwards).</summary>
    Shift,

    /// <summary>Either control key (Ctrl+F opens the search).</summary>
    Control,
}
