using System.Numerics;
using Raylib_cs;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Vr;

/// <summary>
/// Turns the desktop's click inputs into gaze clicks, once per frame after input is taken in: the left
/// mouse button, Enter, Space or the gamepad's A button click what the gaze rests on. While the controller
/// has replaced the gaze (the ray caster off: a gamepad was found, or the app started from the VR home) the
/// mouse is the controller in the stereo view: its ray runs from the eye through the pointer (through the
/// lenses, as <see cref="EyeProjection.Last"/> drew the frame; along the view while the mouse turns the head),
/// points at what it meets and its left button clicks that; the gamepad's A button clicks along the view ray.
/// </summary>
public sealed class GazeClicks(Func<bool>? gamepadA = null, Func<bool>? mouseTurnsHead = null, Func<EyeProjection>? view = null)
{
    private readonly Func<bool> aPressed = gamepadA ?? (static () =>
        Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown));

    private readonly Func<bool> headFollowsMouse = mouseTurnsHead ?? (static () => false);
    private readonly Func<EyeProjection> projection = view ?? (static () => EyeProjection.Last);

    /// <summary>Runs the clicks of this frame in <paramref name="world"/>.</summary>
    public void Poll(World world)
    {
        var pointer = FindPointer(world);
        if (pointer is null)
        {
            return;
        }

        var input = world.Platform.Input;
        bool a = aPressed();
        bool mouse = input.Touches.Any(t => t.Phase == TouchPhase.Began);
        if (!pointer.isActiveAndEnabled)
        {
            if (pointer.gameObject.GetComponent<ControllerPointer>() is { } controller)
            {
                PointWithMouse(world, controller, input);
                if (mouse)
                {
                    controller.Click();
                }
            }

            if (a)
            {
                pointer.ControllerClick();
            }

            return;
        }

        pointer.gameObject.GetComponent<ControllerPointer>()?.Release();
        if (a || mouse || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            pointer.Click();
        }
    }

    /// <summary>The gaze pointer on the main camera, or null when the scene has none.</summary>
    public static GazePointer? FindPointer(World world) =>
        Engine.Scene3D.Camera.main?.gameObject.GetComponent<GazePointer>();

    private void PointWithMouse(World world, ControllerPointer controller, IInput input)
    {
        var vr = world.Platform.Vr;
        if (Engine.Scene3D.Camera.main is not { } camera || !vr.StereoEnabled || vr.LoadedDeviceName.Length == 0)
        {
            controller.Release();
            return;
        }

        if (headFollowsMouse())
        {
            controller.Point(camera.transform.position, camera.transform.forward);
            return;
        }

        if (input.PointerPosition is not { } at)
        {
            controller.Release();
            return;
        }

        var view = projection();
        var pixel = new Vector2(at.X, input.ScreenHeight - at.Y);
        if (view.RayThrough(camera, pixel) is { } ray)
        {
            controller.Point(ray.Origin, ray.Direction);
        }
        else
        {
            controller.Release();
        }
    }
}
