using System.Numerics;

namespace Veltaro.Tests.MagicWindow;

/// <summary>
/// Device attitudes as a phone's sensor reports them (right-handed; device x to the screen's right, y to
/// its top edge, z out of the screen; world z up): identity is lying flat, screen up.
/// </summary>
internal static class Attitudes
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>Held upright in portrait, the screen facing the user.</summary>
    public static Quaternion Upright => Phone(tilt: 90);

    /// <summary>
    /// Turned <paramref name="heading"/> degrees to the left about the vertical, tilted up from flat by
    /// <paramref name="tilt"/> degrees (90 upright, above 90 leaning back), then rolled
    /// <paramref name="roll"/> degrees counter-clockwise in the user's eyes (right edge up).
    /// </summary>
    public static Quaternion Phone(float tilt, float roll = 0, float heading = 0) =>
        About(Vector3.UnitZ, heading) * About(Vector3.UnitX, tilt) * About(Vector3.UnitZ, roll);

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Deg);
}
