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
    public static Camera? main => World.CurrentOrNull is { } world ? MainOf(world) : null;

    /// <summary>The enabled main camera of <paramref name="world"/> on an active object, the first in the walk; null when there is none.</summary>
    public static Camera? MainOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.ActiveComponents<Camera>().FirstOrDefault(c => c.isMain);
    }
}
