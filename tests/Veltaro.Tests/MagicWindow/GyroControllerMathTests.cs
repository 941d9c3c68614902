using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Tests.MagicWindow;

public sealed class GyroControllerMathTests
{
    private const float H = 0.70710677f;

    public static TheoryData<string, Quaternion, Vector3, Vector3> KnownAttitudes => new()
    {
        { "flat, screen up: looks down, top edge away", Attitudes.Phone(tilt: 0), new(0, -1, 0), new(0, 0, -1) },
        { "upright portrait: looks at the horizon", Attitudes.Upright, new(0, 0, -1), new(0, 1, 0) },
        { "upright, turned left 90: looks to the old left", Attitudes.Phone(tilt: 90, heading: 90), new(1, 0, 0), new(0, 1, 0) },
        { "leaning back 45: looks 45 up", Attitudes.Phone(tilt: 135), new(0, H, -H), new(0, H, H) },
        { "tilted down 45: looks 45 down", Attitudes.Phone(tilt: 45), new(0, -H, -H), new(0, H, -H) },
        { "upright, rolled 30 right edge up: view rolls with it", Attitudes.Phone(tilt: 90, roll: 30), new(0, 0, -1), new(0.5f, 0.8660254f, 0) },
    };

    [Theory]
    [MemberData(nameof(KnownAttitudes))]
    public void SensorRotation_KnownAttitude_GivesView(string _, Quaternion attitude, Vector3 forward, Vector3 up)
    {
        var view = GyroController.SensorRotation(attitude);

        AssertNear(forward, Quat.Rotate(view, Vector3.UnitZ));
        AssertNear(up, Quat.Rotate(view, Vector3.UnitY));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 30)] // right edge raised: positive
    [InlineData(-45, -45)]
    [InlineData(90, 90)] // held sideways
    [InlineData(150, 150)] // nearly upside down
    [InlineData(-120, -120)]
    public void RollOf_UprightPhoneRolled_GivesTheRoll(float roll, float expected)
    {
        var view = GyroController.SensorRotation(Attitudes.Phone(tilt: 90, roll: roll));

        float measured = GyroController.RollOf(Quat.Rotate(view, Vector3.UnitX), Quat.Rotate(view, Vector3.UnitY), Quat.Rotate(view, Vector3.UnitZ));

        Assert.Equal(expected, measured, 0.01f);
    }

    [Theory]
    [InlineData(0f, 90f)] // right edge level
    [InlineData(0.2f, -90f)] // right edge leaning up
    [InlineData(-0.2f, 90f)]
    public void RollOf_LookingStraightDown_IsNinetyBySideOfRightEdge(float rightHeight, float expected)
    {
        float roll = GyroController.RollOf(new Vector3(1, rightHeight, 0), new Vector3(0, 0, -1), new Vector3(0, -1, 0));

        Assert.Equal(expected, roll);
    }

    [Theory]
    [InlineData(0, 1, 90, -1, 0)] // counter-clockwise
    [InlineData(1, 0, 90, 0, 1)]
    [InlineData(0, 1, -90, 1, 0)]
    [InlineData(0, 1, 180, 0, -1)]
    [InlineData(2, 0, 30, 1.7320508, 1)] // length kept
    public void Rotate_TurnsCounterClockwise(float x, float y, float degrees, double ex, double ey)
    {
        var v = GyroController.Rotate(new Vector2(x, y), degrees);

        AssertNear(new Vector2((float)ex, (float)ey), v);
    }

    [Theory]
    [InlineData(10, 0, 0, 0, 2)] // roll 0: sideways drag yaws
    [InlineData(0, 10, 0, 2, 0)] // roll 0: upward drag pitches
    [InlineData(10, 0, 90, 2, 0)] // held sideways: the screen's x is the world's vertical
    [InlineData(0, 10, 90, 0, -2)]
    [InlineData(0, 10, -90, 0, 2)]
    [InlineData(10, 0, 180, 0, -2)] // upside down: both reversed
    [InlineData(0, 10, 30, 1.7320508, -1)]
    public void DragDegrees_SplitsScreenMovementByRoll(float dx, float dy, float roll, double pitch, double yaw)
    {
        var drag = GyroController.DragDegrees(new Vector2(dx, dy), roll);

        AssertNear(new Vector2((float)pitch, (float)yaw), drag);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(95, 0, 90)] // would turn the level view past straight down
    [InlineData(-95, 0, -90)] // past straight up
    [InlineData(60, 45, 60)] // looking up 45: room for 135 down
    [InlineData(-60, 45, -45)] // but only 45 further up
    [InlineData(-200, -90, -180)] // looking straight down: up to a half turn up, no more
    [InlineData(10, -90, 0)] // and nothing further down
    public void LimitPitch_KeepsViewBetweenStraightDownAndUp(float pitch, float elevation, float expected)
    {
        Assert.Equal(expected, GyroController.LimitPitch(pitch, elevation));
    }

    [Theory]
    [InlineData(60, 1, 55)] // wheel away: zoom in
    [InlineData(60, -3, 75)] // towards the user: zoom out
    [InlineData(32, 1, 30)] // clamped at 30
    [InlineData(30, 4, 30)]
    [InlineData(98, -1, 100)] // clamped at 100
    [InlineData(60, -20, 100)]
    [InlineData(60, 0.5f, 57.5f)] // smooth wheels send fractions
    public void ZoomedFieldOfView_StepsAndClamps(float fov, float notches, float expected)
    {
        Assert.Equal(expected, GyroController.ZoomedFieldOfView(fov, notches), 0.001f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
