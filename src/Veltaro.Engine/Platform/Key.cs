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
}
