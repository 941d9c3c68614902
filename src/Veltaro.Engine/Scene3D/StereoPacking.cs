namespace Veltaro.Engine.Scene3D;

/// <summary>How the two eyes' pictures share one frame of a stereo media.</summary>
public enum StereoPacking
{
    /// <summary>One picture for both eyes.</summary>
    Mono,

    /// <summary>Left eye in the top half, right eye in the bottom half.</summary>
    TopBottom,

    /// <summary>Left eye in the left half, right eye in the right half.</summary>
    SideBySide,
}
