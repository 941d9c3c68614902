using System.Numerics;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Tests.Desktop;

public class VirtualGyroTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 1)] // straight ahead: +z
    [InlineData(90, 0, 1, 0, 0)] // a quarter turn right: +x
    [InlineData(180, 0, 0, 0, -1)] // behind
    [InlineData(0, 45, 0, 0.7071, 0.7071)] // half-way up
    [InlineData(270, -30, -0.8660, -0.5, 0)] // left and down
    public void Set_ThroughTheCameraMaths_LooksWhereAsked(float yaw, float pitch, float x, float y, float z)
    {
        var gyro = new VirtualGyro();
        gyro.Set(yaw, pitch);
        var view = VirtualGyro.ViewFor(gyro.Attitude);
        var forward = Quat.Rotate(view, Vector3.UnitZ);
        var up = Quat.Rotate(view, Vector3.UnitY);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), forward) < 1e-3f, $"forward {forward}");
        Assert.True(up.Y > 0.4f, $"the view is upright, up {up}");
        Assert.True(MathF.Abs(Quat.Rotate(view, Vector3.UnitX).Y) < 1e-3f, "no roll");
    }

    [Fact]
    public void Turn_WrapsYawAndStopsPitchShortOfThePoles()
    {
        var gyro = new VirtualGyro();
        gyro.Turn(-30, 200);
        Assert.Equal(330, gyro.Yaw, 3);
        Assert.Equal(89, gyro.Pitch, 3);
    }
}
