using Raylib_cs;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Vr;

/// <summary>
/// Turns the desktop's click inputs into gaze clicks, once per frame after input is taken in: the left
/// mouse button, Enter, Space or the gamepad's A button click what the gaze rests on; while the controller
/// has replaced the gaze (the ray caster off), the gamepad's A button alone clicks along the view ray.
/// </summary>
public sealed class GazeClicks(Func<bool>? gamepadA = null)
{
    private readonly Func<bool> aPressed = gamepadA ?? (static () =>
        Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown));

    /// <summary>Runs the clicks of this frame in <paramref name="world"/>.</summary>
    public void Poll(World world)
    {
        var pointer = FindPointer(world);
        if (pointer is null)
        {
            return;
        }

        var input = world.Services.Input;
        bool a = aPressed();
        if (!pointer.isActiveAndEnabled)
        {
            if (a)
            {
                pointer.ControllerClick();
            }

            return;
        }

        bool mouse = input.Touches.Any(t => t.Phase == TouchPhase.Began);
        if (a || mouse || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            pointer.Click();
        }
    }

    /// <summary>The gaze pointer on the main camera, or null when the scene has none.</summary>
    public static GazePointer? FindPointer(World world) =>
        Engine.Scene3D.Camera.main?.gameObject.GetComponent<GazePointer>();
}
