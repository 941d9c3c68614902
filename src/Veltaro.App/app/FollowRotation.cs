using System.Numerics;
using Veltaro.Engine;

namespace Veltaro.App.App;

/// <summary>Keeps this object turned like its target about the vertical axis only, at every fixed step.</summary>
public sealed class FollowRotation : Component
{
    /// <summary>The object whose heading is followed; set in the scene.</summary>
    public SceneObject? targetToFollow;

    /// <summary>
    /// The part of <paramref name="q"/> that turns about the vertical axis; null when q has none, which is
    /// a half turn about a horizontal axis (its heading is undefined).
    /// </summary>
    public static Quaternion? YawOf(Quaternion q)
    {
        var yaw = new Quaternion(0, q.Y, 0, q.W);
        float lengthSquared = yaw.LengthSquared();
        return lengthSquared < 1e-12f ? null : Quaternion.Normalize(yaw);
    }

    protected override void FixedUpdate()
    {
        if (targetToFollow is null)
        {
            return;
        }

        // With no heading to take, the previous one stays rather than a rotation of NaNs.
        if (YawOf(targetToFollow.Transform.rotation) is { } yaw)
        {
            transform.rotation = yaw;
        }
    }
}
