namespace Veltaro.Engine.Platform;

/// <summary>
/// Touches, keys and the screen, as they stand in the current frame. Main thread only. Everything
/// "this frame" is latched by <see cref="NewFrame"/>, so every reader within one frame sees the
/// same presses, and a press is seen in exactly one frame.
/// </summary>
public interface IInput
{
    /// <summary>
    /// Takes in what happened since the previous frame. Called by the frame loop once at the start
    /// of every step, before anything reads input; nothing else calls it.
    /// </summary>
    void NewFrame();

    /// <summary>The fingers on the screen this frame, in the order they touched down; a mouse drag counts as one finger.</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>The back key (a phone's back button, Escape on a desktop) went down this frame.</summary>
    bool BackPressed { get; }

    /// <summary>The key is held down this frame.</summary>
    bool IsKeyDown(Key key);

    /// <summary>The key went down this frame.</summary>
    bool WasKeyPressed(Key key);

    /// <summary>The characters typed this frame, in order; "" when none. Control keys are not included: see <see cref="Key"/>.</summary>
    string TypedText { get; }

    /// <summary>Mouse-wheel movement this frame in notches; positive when turned away from the user (scroll up).</summary>
    float MouseWheel { get; }

    /// <summary>
    /// Where a mouse pointer rests, in the same frame as <see cref="Touches"/> (y up from the bottom-left),
    /// even with no button held; null on a device without one. Drives hover states.
    /// </summary>
    System.Numerics.Vector2? PointerPosition { get; }

    /// <summary>Screen width in pixels this frame.</summary>
    int ScreenWidth { get; }

    /// <summary>Screen height in pixels this frame.</summary>
    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen; above 0.</summary>
    float Dpi { get; }

    /// <summary>
    /// The screen orientation. Setting it asks for a turn; <see cref="ScreenWidth"/> and
    /// <see cref="ScreenHeight"/> follow from the next frame on.
    /// </summary>
    ScreenOrientation Orientation { get; set; }
}
