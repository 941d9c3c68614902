using System.Runtime.CompilerServices;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Decides whether a frame is drawn or the window keeps showing the last one. A frame is drawn when what
/// it would show changed: <see cref="Signature"/> sums up everything the renderer draws (the window's size,
/// the camera, every shown sphere with its picture's revision, every canvas's widgets as the VR panels are
/// summed up), and something that moves by itself (a spinner, a caret) or a frame in stereo is drawn every
/// time. Even a window whose content stands still is drawn again every <see cref="RefreshSeconds"/>, so a
/// change this summary misses shows a moment later rather than never. On a software renderer an unchanged
/// detail screen no longer costs several cores; a video costs its own picture rate, not the window's.
/// Main thread only.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>Longest time a frame is left undrawn.</summary>
    public const double RefreshSeconds = 0.5;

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
    /// window, as one number; Animated when the frame must be drawn anyway (something moves by itself, or a
    /// 3D panel is shown, whose painting has its own checks).
    /// </summary>
    public static (int Signature, bool Animated) Signature(World world, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        bool animated = false;
        foreach (var o in world.AllObjects())
        {
            if (!o.activeInHierarchy)
            {
                continue;
            }

            if (o.GetComponent<Camera>() is { enabled: true } camera)
            {
                hash.Add(RuntimeHelpers.GetHashCode(camera));
                hash.Add(camera.isMain);
                hash.Add(camera.stereoTargetEye);
                hash.Add(camera.fieldOfView);
                hash.Add(camera.transform.position);
                hash.Add(camera.transform.rotation);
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

            animated |= o.GetComponent<VrPanelSurface>() is { enabled: true };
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
