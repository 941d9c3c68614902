namespace Veltaro.Engine.Scene3D;

/// <summary>Which eyes a camera draws for when stereo rendering is on.</summary>
public enum StereoTargetEye
{
    None,
    Left,
    Right,
    Both,
}
