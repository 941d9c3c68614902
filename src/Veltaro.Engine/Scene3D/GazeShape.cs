namespace Veltaro.Engine.Scene3D;

public enum GazeShape
{
    /// <summary>A sphere of <see cref="GazeTarget.radius"/> around the object.</summary>
    Sphere,

    /// <summary>A box of <see cref="GazeTarget.size"/> aligned with the object's axes.</summary>
    Box,
}
