/*
 * Pins down the conventions of Quat: the direction of positive angles, the order in which Euler
 * angles and products apply, and the conversion back to angles. Results are compared by distance
 * or angle within a small tolerance, because the float arithmetic is not exact.
 */
using System.Numerics;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Tests.Engine;

public sealed class QuatTests
{
    public static TheoryData<Vector3, Vector3, Vector3> RotatedAxes => new()
    {
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },     // yaw right: forward turns to right
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },    // pitch +90 looks down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },     // roll +90 lifts right to up
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(RotatedAxes))]
    public void Euler_FollowsLeftHandedConventions(Vector3 euler, Vector3 axis, Vector3 expected)
    {
        var v = Quat.Rotate(Quat.Euler(euler), axis);
        Assert.True(Vector3.Distance(v, expected) < 1e-5f, $"{v} != {expected}");
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        var composed = Quat.Multiply(Quat.AngleAxis(30, Vector3.UnitY), Quat.Multiply(Quat.AngleAxis(20, Vector3.UnitX), Quat.AngleAxis(10, Vector3.UnitZ)));
        // Euler takes its arguments as x, y, z, so (20, 30, 10) is pitch 20, yaw 30 and roll 10,
        // matching the product above.
        Assert.True(Quat.Angle(composed, Quat.Euler(20, 30, 10)) < 1e-3f);

        // Multiply(p, q) applies q first: yaw after pitch is not pitch after yaw.
        var pitchThenYaw = Quat.Rotate(Quat.Multiply(Quat.AngleAxis(90, Vector3.UnitY), Quat.AngleAxis(90, Vector3.UnitX)), Vector3.UnitZ);
        // Pitch turns Z to -Y, and yaw about Y leaves that alone. In the other order yaw would
        // turn Z to X, which pitch about X leaves alone, so the two orders are easy to tell apart.
        Assert.True(Vector3.Distance(pitchThenYaw, -Vector3.UnitY) < 1e-5f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 10, 0)]   // small negative pitch comes back wrapped
    [InlineData(0, 270, 45)]
    [InlineData(89, 180, 0)]   // near looking straight down
    public void ToEuler_RoundTripsThroughEuler(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.ToEuler(q);
        // Compares rotations and not the angles, since different angle triples can describe the
        // same rotation, above all near a pitch of 90.
        Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.05f, $"{back}");
        // A pitch of -10 has to come back as 350, never as a negative number.
        Assert.InRange(back.X, 0, 360);
        Assert.InRange(back.Y, 0, 360);
    }

    [Fact]
    public void LookRotation_PointsForwardWithUpKept()
    {
        // The forward vector has length 1.41, so this also shows that the input need not be
        // normalized. It is level, which lets up stay exactly on the Y axis.
        var q = Quat.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Assert.True(Vector3.Distance(Quat.Rotate(q, Vector3.UnitZ), Vector3.Normalize(new Vector3(1, 0, 1))) < 1e-5f);
        Assert.True(Vector3.Distance(Quat.Rotate(q, Vector3.UnitY), Vector3.UnitY) < 1e-5f);
    }
}
