using System.Numerics;
using System.Text;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// Input the test queues for the next frame: whatever is queued before a step shows up when that
/// step's <see cref="NewFrame"/> runs, and one-frame events (back, key taps, typed text, wheel)
/// are gone in the frame after. Fingers keep their state across frames: a finger that neither
/// moves nor lifts reads <see cref="TouchPhase.Stationary"/>, and one that lifted is listed once
/// more as <see cref="TouchPhase.Ended"/>. Positions are in pixels from the bottom-left, y up.
/// </summary>
public sealed class FakeInput : IInput
{
    private readonly List<(int Id, Vector2 Position, TouchPhase Phase)> queuedTouches = [];
    private readonly List<Touch> touches = [];
    private readonly HashSet<int> fingersDown = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> tapped = [];
    private readonly List<(Key Key, bool Down, bool Tap)> queuedKeys = [];
    private readonly StringBuilder queuedText = new();
    private bool queuedBack;
    private float queuedWheel;
    private (int Width, int Height)? queuedScreen;
    private ScreenOrientation appliedOrientation = ScreenOrientation.Portrait;

    public FakeInput(int screenWidth = 540, int screenHeight = 960, float dpi = 160)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Dpi = dpi;
    }

    public IReadOnlyList<Touch> Touches => touches;

    public bool BackPressed { get; private set; }

    public string TypedText { get; private set; } = "";

    public float MouseWheel { get; private set; }

    /// <summary>The hovering pointer; set it with <see cref="MovePointer"/>.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Moves the hovering pointer (no button held) at once; null takes it away.</summary>
    public void MovePointer(Vector2? position) => PointerPosition = position;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; set; }

    /// <summary>A change turns the screen from the next frame on: width and height swap.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool IsKeyDown(Key key) => held.Contains(key);

    public bool WasKeyPressed(Key key) => pressed.Contains(key);

    public void PressBack() => queuedBack = true;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => queuedKeys.Add((key, true, true));

    /// <summary>The key goes down in the next frame and stays down until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => queuedKeys.Add((key, true, false));

    public void ReleaseKey(Key key) => queuedKeys.Add((key, false, false));

    public void Type(string text) => queuedText.Append(text);

    public void TurnWheel(float notches) => queuedWheel += notches;

    /// <summary>The screen's size from the next frame on.</summary>
    public void SetScreen(int width, int height) => queuedScreen = (width, height);

    public void TouchDown(int id, Vector2 position)
    {
        if (!fingersDown.Add(id))
        {
            throw new InvalidOperationException($"Finger {id} is already down.");
        }

        queuedTouches.Add((id, position, TouchPhase.Began));
    }

    public void TouchMove(int id, Vector2 position)
    {
        EnsureDown(id);
        queuedTouches.Add((id, position, TouchPhase.Moved));
    }

    public void TouchUp(int id) => Lift(id, TouchPhase.Ended);

    public void TouchCancel(int id) => Lift(id, TouchPhase.Canceled);

    public void NewFrame()
    {
        BackPressed = queuedBack;
        queuedBack = false;
        TypedText = queuedText.ToString();
        queuedText.Clear();
        MouseWheel = queuedWheel;
        queuedWheel = 0;

        if (queuedScreen is var (width, height))
        {
            (ScreenWidth, ScreenHeight) = (width, height);
            queuedScreen = null;
        }

        if (Orientation != appliedOrientation)
        {
            (ScreenWidth, ScreenHeight) = (ScreenHeight, ScreenWidth);
            appliedOrientation = Orientation;
        }

        UpdateKeys();
        UpdateTouches();
    }

    private void UpdateKeys()
    {
        held.ExceptWith(tapped);
        tapped.Clear();
        pressed.Clear();
        foreach ((Key key, bool down, bool tap) in queuedKeys)
        {
            if (!down)
            {
                held.Remove(key);
                continue;
            }

            if (held.Add(key))
            {
                pressed.Add(key);
            }

            if (tap)
            {
                tapped.Add(key);
            }
        }

        queuedKeys.Clear();
    }

    private void UpdateTouches()
    {
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        var previous = touches.ToDictionary(t => t.Id, t => t.Position);
        for (int i = 0; i < touches.Count; i++)
        {
            touches[i] = touches[i] with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
        }

        foreach ((int id, Vector2 position, TouchPhase phase) in queuedTouches)
        {
            int i = touches.FindIndex(t => t.Id == id);
            if (phase == TouchPhase.Began)
            {
                touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
                continue;
            }

            Touch touch = touches[i];
            bool beganNow = touch.Phase == TouchPhase.Began;
            if (phase == TouchPhase.Moved)
            {
                // A finger that touched down in this frame reads as began wherever it got to.
                touches[i] = beganNow
                    ? touch with { Position = position }
                    : touch with { Position = position, DeltaPosition = position - previous[id], Phase = TouchPhase.Moved };
            }
            else
            {
                touches[i] = touch with { Phase = phase };
            }
        }

        queuedTouches.Clear();
    }

    private void Lift(int id, TouchPhase phase)
    {
        EnsureDown(id);
        fingersDown.Remove(id);
        queuedTouches.Add((id, Vector2.Zero, phase));
    }

    private void EnsureDown(int id)
    {
        if (!fingersDown.Contains(id))
        {
            throw new InvalidOperationException($"Finger {id} is not down.");
        }
    }
}
