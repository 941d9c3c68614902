namespace Veltaro.Engine.Platform;

/// <summary>How the two eyes' pictures share one media frame.</summary>
public enum StereoPacking
{
    None = 0,

    /// <summary>Left eye in the top half, right eye in the bottom half.</summary>
    TopBottom = 1,

    /// <summary>Left eye in the left half, right eye in the right half.</summary>
    SideBySide = 2,
}
