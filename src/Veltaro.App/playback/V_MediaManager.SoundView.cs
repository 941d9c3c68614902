using System.Numerics;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.Playback;

// Sound that turns with the view: while a video shows, where the camera looks in the video's own picture
// (the magic window's drag, keys and gyro, or the head in VR) goes to the player every frame. The player
// turns an ambisonic sound track with it and leaves any other sound alone.
public sealed partial class V_MediaManager
{
    /// <summary>
    /// Where a camera at <paramref name="cameraRotation"/> looks in the picture of a sphere at
    /// <paramref name="sphereRotation"/> whose picture is turned by <paramref name="yawOffsetDegrees"/> (as the
    /// 360 view draws it): degrees to the right of the picture's centre, up from its horizon, and of the
    /// camera's tilt to the right.
    /// </summary>
    public static (float Yaw, float Pitch, float Roll) ViewInPicture(Quaternion sphereRotation, float yawOffsetDegrees, Quaternion cameraRotation)
    {
        var local = Quat.Multiply(Quaternion.Inverse(Quat.Multiply(sphereRotation, Quat.Euler(0, yawOffsetDegrees, 0))), cameraRotation);
        var forward = Quat.Rotate(local, Vector3.UnitZ);
        var up = Quat.Rotate(local, Vector3.UnitY);
        var right = Quat.Rotate(local, Vector3.UnitX);
        const float Degrees = 180 / MathF.PI;
        return (MathF.Atan2(forward.X, forward.Z) * Degrees, MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * Degrees, MathF.Atan2(-right.Y, up.Y) * Degrees);
    }

    private void SoundViewStep()
    {
        if (!playingVideoandNotImage || videoSphere is not { } sphere || !sphere.activeInHierarchy
            || sphere.GetComponent<SphereRenderer>() is not { } picture || Camera.main is not { } camera)
        {
            return;
        }

        var (yaw, pitch, roll) = ViewInPicture(sphere.Transform.rotation, picture.yawOffset, camera.transform.rotation);
        playerComponent.UpdateViewpoint(yaw, pitch, roll);
    }
}
