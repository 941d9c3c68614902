using System.Numerics;
using System.Text;
using Raylib_cs;
using Veltaro.Engine.Platform;
using Key = Veltaro.Engine.Platform.Key;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// Input of a real window: the left mouse button is one finger, the wheel scrolls, Escape is the back
/// key, typed characters come from the keyboard's text input. The script runner injects its steps
/// through the same object (<see cref="PressPointer"/>, <see cref="PressKey"/> …), so a scripted
/// click takes the same road as a real one. While a scripted finger is down the real mouse is ignored.
/// Positions handed out are framebuffer pixels from the bottom-left, y up. Main thread only.
/// </summary>
public sealed class DesktopInput : IInput
{
    private static readonly (KeyboardKey Ray, Key Key)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.E, Key.E), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.W, Key.W), (KeyboardKey.F, Key.F), (KeyboardKey.M, Key.M), (KeyboardKey.R, Key.R),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
    ];

    private readonly List<Touch> touches = new(1);
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly List<Key> queuedKeys = [];
    private readonly StringBuilder queuedText = new();
    private readonly StringBuilder typed = new();
    private bool queuedBack;
    private float queuedWheel;
    private bool queuedFullScreen;

    private Vector2? scriptPointer;
    private bool scriptDown;
    private bool fingerDown;
    private Vector2 fingerAt;
    private int fingerId;

    public IReadOnlyList<Touch> Touches => touches;

    public bool BackPressed { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public float MouseWheel { get; private set; }

    public Vector2? PointerPosition { get; private set; }

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public float Dpi { get; private set; } = 96;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>F11 (or a script's key F11) went down this frame.</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>Right-mouse drag this frame in pixels (x right, y down), for the virtual gyroscope.</summary>
    public Vector2 LookDrag { get; private set; }

    /// <summary>A scripted finger is down, or resting somewhere: the real mouse is not read.</summary>
    public bool ScriptControlsPointer => scriptPointer is not null;

    public bool IsKeyDown(Key key) => held.Contains(key);

    public bool WasKeyPressed(Key key) => pressed.Contains(key);

    /// <summary>Puts a scripted finger down at (or moves it to) <paramref name="topLeftPixels"/>, from the next frame.</summary>
    public void PressPointer(Vector2 topLeftPixels)
    {
        scriptPointer = topLeftPixels;
        scriptDown = true;
    }

    /// <summary>Moves the scripted pointer without changing whether its finger is down.</summary>
    public void MovePointer(Vector2 topLeftPixels) => scriptPointer = topLeftPixels;

    /// <summary>Lifts the scripted finger; the pointer rests where it was.</summary>
    public void ReleasePointer() => scriptDown = false;

    /// <summary>Hands the pointer back to the real mouse.</summary>
    public void ForgetPointer()
    {
        scriptPointer = null;
        scriptDown = false;
    }

    public void PressKey(Key key) => queuedKeys.Add(key);

    public void PressBack() => queuedBack = true;

    public void PressFullScreen() => queuedFullScreen = true;

    public void Type(string text) => queuedText.Append(text);

    public void TurnWheel(float notches) => queuedWheel += notches;

    /// <summary>Window size in framebuffer pixels and the scale between those and the mouse's units; set by the host before the frame.</summary>
    public void SetScreen(int width, int height, float dpi)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Dpi = dpi;
    }

    public void NewFrame()
    {
        bool window = Raylib.IsWindowReady();
        float scaleX = window ? ScreenWidth / (float)Math.Max(1, Raylib.GetScreenWidth()) : 1;
        float scaleY = window ? ScreenHeight / (float)Math.Max(1, Raylib.GetScreenHeight()) : 1;

        // Keys: the real keyboard, then what a script queued.
        held.Clear();
        pressed.Clear();
        if (window)
        {
            foreach (var (ray, key) in KeyMap)
            {
                if (Raylib.IsKeyDown(ray))
                {
                    held.Add(key);
                }

                if (Raylib.IsKeyPressed(ray) || Raylib.IsKeyPressedRepeat(ray))
                {
                    pressed.Add(key);
                }
            }
        }

        foreach (var key in queuedKeys)
        {
            held.Add(key);
            pressed.Add(key);
        }

        queuedKeys.Clear();

        typed.Clear();
        if (window)
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (c >= 32 && c != 127 && Rune.IsValid(c))
                {
                    typed.Append(char.ConvertFromUtf32(c));
                }
            }
        }

        typed.Append(queuedText);
        queuedText.Clear();
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();

        BackPressed = queuedBack || (window && Raylib.IsKeyPressed(KeyboardKey.Escape));
        queuedBack = false;
        FullScreenToggled = queuedFullScreen || (window && Raylib.IsKeyPressed(KeyboardKey.F11));
        queuedFullScreen = false;
        MouseWheel = queuedWheel + (window ? Raylib.GetMouseWheelMove() : 0);
        queuedWheel = 0;

        // The finger: a script's, else the left mouse button.
        bool down;
        Vector2 topLeft;
        if (scriptPointer is { } sp)
        {
            down = scriptDown;
            topLeft = sp;
            LookDrag = Vector2.Zero;
        }
        else if (window)
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            var m = Raylib.GetMousePosition();
            topLeft = new Vector2(m.X * scaleX, m.Y * scaleY);
            LookDrag = Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() * new Vector2(scaleX, scaleY) : Vector2.Zero;
        }
        else
        {
            down = false;
            topLeft = Vector2.Zero;
            LookDrag = Vector2.Zero;
        }

        var position = new Vector2(topLeft.X, ScreenHeight - topLeft.Y);
        bool pointerOnScreen = scriptPointer is not null || (window && Raylib.IsCursorOnScreen());
        PointerPosition = pointerOnScreen ? position : null;

        touches.Clear();
        if (down && !fingerDown)
        {
            fingerId++;
            touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
        }
        else if (down)
        {
            var delta = position - fingerAt;
            touches.Add(new Touch(fingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (fingerDown)
        {
            touches.Add(new Touch(fingerId, fingerAt, Vector2.Zero, TouchPhase.Ended));
        }

        fingerDown = down;
        if (down)
        {
            fingerAt = position;
        }
    }
}
