using System.Numerics;

namespace Veltaro.Engine.Scene3D;

/// <summary>
/// The hand-held controller's ray, which replaces the gaze once the gaze is off (a controller was found, or
/// the app was started from the VR home). The host points it every frame (on a desktop the mouse is the
/// controller: the ray runs from the eye through the pointer), and it raises over and out on the gaze targets
/// the ray enters and leaves; <see cref="Click"/> clicks the target it points at. The host draws the reticle at
/// <see cref="HitPoint"/> while <see cref="isPointing"/>. Works only while <see cref="gaze"/> is off.
/// </summary>
public sealed class ControllerPointer : Component
{
    /// <summary>Where the reticle rests on a ray that meets nothing, in metres: the menu's distance.</summary>
    public float restDistance = 2.4f;

    /// <summary>Targets further than this, in metres, are not met.</summary>
    public float maxDistance = 50;

    /// <summary>The gaze ray caster the controller stands in for.</summary>
    public GazePointer? gaze;

    private GazeTarget? pointedAt;

    /// <summary>The gaze target the ray points at, or null.</summary>
    public GazeTarget? target => pointedAt;

    /// <summary>Whether the controller points this frame (it replaces the gaze and the host gave it a ray).</summary>
    public bool isPointing { get; private set; }

    /// <summary>Where the ray meets <see cref="target"/>, or a point <see cref="restDistance"/> out along it.</summary>
    public Vector3 HitPoint { get; private set; }

    /// <summary>Whether the controller takes the gaze's place now.</summary>
    public bool replacesGaze => isActiveAndEnabled && gaze is not { isActiveAndEnabled: true };

    /// <summary>Points along a world ray: raises out on the target it leaves and over on the one it enters.</summary>
    public void Point(Vector3 origin, Vector3 direction)
    {
        if (!replacesGaze || direction.LengthSquared() < 1e-12f)
        {
            Release();
            return;
        }

        var d = Vector3.Normalize(direction);
        var (hit, distance) = GazePointer.Pick(world, origin, d, maxDistance);
        isPointing = true;
        HitPoint = origin + (d * (hit is null ? restDistance : distance));
        GazeTarget.PointAt(ref pointedAt, hit);
    }

    /// <summary>No ray this frame (the pointer left the window, or the gaze is back): nothing is pointed at.</summary>
    public void Release()
    {
        isPointing = false;
        GazeTarget.PointAt(ref pointedAt, null);
    }

    /// <summary>Clicks the target the ray points at, if any.</summary>
    public void Click()
    {
        if (replacesGaze && target is { } t && t.isActiveAndEnabled)
        {
            t.PointerClick();
        }
    }

    protected override void OnDisable() => Release();
}
