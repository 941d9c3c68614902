using System.Runtime.CompilerServices;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Decides whether a frame is drawn or the window keeps showing the last one. A frame is drawn when what
/// it would show changed: <see cref="Signature"/> sums up everything the renderer draws (the window's size,
/// the camera, every shown sphere with its picture's revision, every canvas's widgets as the VR panels are
/// summed up, and in stereo the 3D panels with their widgets and the gaze and controller reticles), and
/// something that moves by itself (a spinner) is drawn every time; a focused field's caret, which only appears and goes, when it turns. In VR a frame is drawn when the
/// head turned, a new picture came or the menu changed, not at the display's rate. Even a window whose content stands still is drawn again every <see cref="RefreshSeconds"/>, so a
/// change this summary misses shows a few seconds later rather than never (seldom enough that a still
/// window costs next to nothing under a software renderer, where each such frame costs 15 to 30 ms of CPU). On a software renderer an unchanged
/// detail screen no longer costs several cores; a video costs its own picture rate, not the window's.
/// Main thread only.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>Longest time a frame is left undrawn.</summary>
    public const double RefreshSeconds = 10;

    private int? lastSignature;
    private double lastDrawn = double.NegativeInfinity;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Frames left undrawn so far.</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// Whether to draw the frame of <paramref name="signature"/> at <paramref name="now"/> (seconds);
    /// <paramref name="always"/> draws it whatever the signature (a screenshot, a stereo frame, an animation).
    /// </summary>
    public bool ShouldDraw(int signature, bool always, double now)
    {
        bool draw = always || signature != lastSignature || now - lastDrawn >= RefreshSeconds;
        if (draw)
        {
            lastSignature = signature;
            lastDrawn = now;
            Drawn++;
        }
        else
        {
            Skipped++;
        }

        return draw;
    }

    /// <summary>Forgets the last frame, so the next one is drawn (the window was resized, shown again, …).</summary>
    public void Invalidate() => lastSignature = null;

    /// <summary>
    /// What the renderer would draw for <paramref name="world"/> on a <paramref name="width"/>×<paramref name="height"/>
    /// window, once per eye when <paramref name="stereo"/>, as one number; Animated when the frame must be drawn
    /// anyway (something moves by itself).
    /// </summary>
    public static (int Signature, bool Animated) Signature(World world, int width, int height, bool stereo = false)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(stereo);
        bool animated = false;

        foreach (var o in world.ActiveObjects())
        {
            if (o.GetComponent<Camera>() is { enabled: true } camera)
            {
                hash.Add(RuntimeHelpers.GetHashCode(camera));
                hash.Add(camera.isMain);
                hash.Add(camera.stereoTargetEye);
                hash.Add(camera.fieldOfView);
                hash.Add(camera.transform.position);
                hash.Add(camera.transform.rotation);
                hash.Add(camera.interpupillaryDistance);
                hash.Add(camera.nearClipPlane);
                hash.Add(camera.farClipPlane);
                if (o.GetComponent<GazePointer>() is { } gaze)
                {
                    // The reticle: a dot, or a ring while it rests on something.
                    hash.Add(gaze.isActiveAndEnabled);
                    hash.Add(gaze.reticle?.activeInHierarchy ?? false);
                    hash.Add(gaze.target is null);
                }

                if (o.GetComponent<ControllerPointer>() is { } controller)
                {
                    hash.Add(controller.isPointing);
                    hash.Add(controller.HitPoint);
                    hash.Add(controller.target is null);
                }
            }

            if (o.GetComponent<SphereRenderer>() is { enabled: true } sphere)
            {
                hash.Add(RuntimeHelpers.GetHashCode(sphere));
                hash.Add(sphere.texture is null ? 0 : RuntimeHelpers.GetHashCode(sphere.texture));
                hash.Add(sphere.texture?.Revision ?? 0);
                hash.Add(sphere.color);
                hash.Add(sphere.radius);
                hash.Add(sphere.yawOffset);
                hash.Add(sphere.stereoPacking);
                hash.Add(sphere.transform.position);
                hash.Add(sphere.transform.rotation);
            }

            if (o.GetComponent<VrPanelSurface>() is { enabled: true } panel)
            {
                hash.Add(RuntimeHelpers.GetHashCode(panel));
                hash.Add(panel.transform.position);
                hash.Add(panel.transform.rotation);
                hash.Add(panel.transform.lossyScale);
                hash.Add(panel.metresPerUnit);
                hash.Add(panel.pixelsPerUnit);
                var (widgets, moving) = VrPanelRenderer.Signature(o);
                hash.Add(widgets);
                animated |= moving;
            }
        }

        foreach (var canvas in UiRenderer.Canvases(world))
        {
            var (widgets, moving) = VrPanelRenderer.Signature(canvas.gameObject);
            hash.Add(widgets);
            animated |= moving;
        }

        return (hash.ToHashCode(), animated);
    }
}
