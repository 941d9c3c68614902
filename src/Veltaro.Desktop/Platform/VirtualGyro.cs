using System.Numerics;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// A phone's orientation sensor on a desktop: a virtual phone held upright, turned by the arrow keys and
/// by a right-mouse drag (or set by a script's look step). It reports the attitude a phone would, so the
/// magic-window camera maths, Euler(90, 0, 0) × attitude × Euler(0, 0, 180), gives a view of
/// <see cref="Yaw"/> and <see cref="Pitch"/>. Main thread only.
/// </summary>
public sealed class VirtualGyro : IGyro
{
    private static readonly Quaternion SensorToView = Quat.Euler(90, 0, 0);
    private static readonly Quaternion ScreenTurn = Quat.Euler(0, 0, 180);

    public bool Enabled { get; set; }

    /// <summary>Degrees to the right of the start direction.</summary>
    public float Yaw { get; private set; }

    /// <summary>Degrees above the horizon, -89 to 89.</summary>
    public float Pitch { get; private set; }

    public Quaternion Attitude { get; private set; } = AttitudeFor(0, 0);

    /// <summary>The attitude whose magic-window view looks <paramref name="yaw"/> right and <paramref name="pitch"/> up.</summary>
    public static Quaternion AttitudeFor(float yaw, float pitch)
    {
        var view = Quat.Euler(-pitch, yaw, 0);
        return Quaternion.Normalize(Quaternion.Inverse(SensorToView) * view * Quaternion.Inverse(ScreenTurn));
    }

    /// <summary>The view the camera maths makes of <paramref name="attitude"/>.</summary>
    public static Quaternion ViewFor(Quaternion attitude) => Quat.Multiply(Quat.Multiply(SensorToView, attitude), ScreenTurn);

    public void Set(float yaw, float pitch)
    {
        Yaw = ((yaw % 360) + 360) % 360;
        Pitch = Math.Clamp(pitch, -89, 89);
        Attitude = AttitudeFor(Yaw, Pitch);
    }

    public void Turn(float yawDegrees, float pitchDegrees) => Set(Yaw + yawDegrees, Pitch + pitchDegrees);
}
