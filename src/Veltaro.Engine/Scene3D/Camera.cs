namespace Veltaro.Engine.Scene3D;

/// <summary>
/// A perspective camera at its object's transform. The one with <see cref="isMain"/> set draws the world;
/// in stereo each eye is drawn from it, offset sideways by half <see cref="interpupillaryDistance"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60;

    public float nearClipPlane = 0.05f;

    public float farClipPlane = 1000;

    public bool isMain;

    public StereoTargetEye stereoTargetEye = StereoTargetEye.Both;

    /// <summary>Distance between the eyes in metres for stereo drawing.</summary>
    public float interpupillaryDistance = 0.064f;

    /// <summary>The enabled main camera of the current world, or null.</summary>
    public static Camera? main =>
        World.CurrentOrNull?.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Camera>())
            .FirstOrDefault(c => c is { isMain: true, enabled: true });
}
