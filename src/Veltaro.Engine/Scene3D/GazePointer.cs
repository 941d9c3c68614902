using System.Numerics;

namespace Veltaro.Engine.Scene3D;

/// <summary>
/// The gaze ray caster on the main camera. While it is enabled it casts a ray from the view centre every
/// frame and raises over and out on the gaze targets the ray enters and leaves; the host calls
/// <see cref="Click"/> when the user clicks. <see cref="reticle"/> is the reticle's visual object: the host
/// draws the reticle while it is active, larger while <see cref="target"/> is set.
/// </summary>
public sealed class GazePointer : Component
{
    /// <summary>Targets further than this, in metres, are not met.</summary>
    public float maxDistance = 50;

    public SceneObject? reticle;

    private GazeTarget? pointedAt;

    /// <summary>The gaze target under the view centre, or null.</summary>
    public GazeTarget? target => pointedAt;

    /// <summary>Distance to <see cref="target"/> in metres; <see cref="maxDistance"/> when none.</summary>
    public float targetDistance { get; private set; }

    /// <summary>Switches the ray caster and the reticle together.</summary>
    public void SetInteractions(bool on)
    {
        enabled = on;
        reticle?.SetActive(on);
    }

    /// <summary>Clicks the target under the gaze, if any.</summary>
    public void Click() => target?.PointerClick();

    /// <summary>
    /// A click of the hand-held controller, which replaces the gaze: works while the ray caster is off,
    /// picking along the same view ray.
    /// </summary>
    public void ControllerClick()
    {
        var (hit, _) = Pick(world, transform.position, transform.forward, maxDistance);
        hit?.PointerClick();
    }

    /// <summary>The nearest active, enabled gaze target the ray meets within <paramref name="maxDistance"/>, and its distance.</summary>
    public static (GazeTarget? Target, float Distance) Pick(World world, Vector3 origin, Vector3 direction, float maxDistance)
    {
        GazeTarget? best = null;
        float bestDistance = maxDistance;
        foreach (var candidate in GazeTarget.Enabled(world))
        {
            if (candidate.Raycast(origin, direction) is { } d && d <= bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }

        return (best, bestDistance);
    }

    protected override void Update()
    {
        var (hit, distance) = Pick(world, transform.position, transform.forward, maxDistance);
        targetDistance = distance;
        GazeTarget.PointAt(ref pointedAt, hit);
    }

    protected override void OnDisable()
    {
        targetDistance = maxDistance;
        GazeTarget.PointAt(ref pointedAt, null);
    }
}
