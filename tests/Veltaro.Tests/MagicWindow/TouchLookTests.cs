/*
 * Checks how swipes turn into view angles, in touchCam and in GyroController's touchRotation. The
 * constructor makes a world with fake input current, adds a touchCam and runs one frame, so each
 * test begins with that component started. Tests feed touches, step the world so they are read,
 * then compare angles and rotations. The expected numbers rest on a 540 × 960 screen, where the
 * full width turns the view by 180 degrees and the full height by 90.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.MagicWindow;

public sealed class TouchLookTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes;
    private readonly touchCam look;

    public TouchLookTests()
    {
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services;
        world.MakeCurrent();
        var viewer = new SceneObject("Touch Camera", world);
        // A tilted and turned pose, so the straight-ahead test passes only if the component resets
        // it.
        viewer.Transform.rotation = Quat.Euler(30, 40, 0);
        look = viewer.AddComponent<touchCam>();
        world.Step(1 / 60.0);
    }

    public void Dispose() => fakes.Dispose();

    private FakeInput Input => fakes.Input;

    /// <summary>A one-finger swipe from the middle of the 540 × 960 screen.</summary>
    private void Swipe(float dx, float dy)
    {
        var from = new Vector2(270, 480);
        Input.TouchDown(0, from);
        world.Step(1 / 60.0);
        // Both moves are offsets from the start point, so the second one ends at exactly (dx, dy).
        Input.TouchMove(0, from + new Vector2(dx / 2, dy / 2));
        world.Step(1 / 60.0);
        Input.TouchMove(0, from + new Vector2(dx, dy));
        world.Step(1 / 60.0);
        Input.TouchUp(0);
        world.Step(1 / 60.0);
    }

    [Fact]
    public void Start_LooksStraightAhead()
    {
        Assert.True(Quat.Angle(Quaternion.Identity, look.transform.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(0, 480, 315, 0)] // up half the height: −45 wrapped
    [InlineData(0, -480, 45, 0)] // down half the height
    [InlineData(270, 0, 0, 90)] // right half the width
    [InlineData(-540, 0, 0, 180)] // left the full width: −180 wrapped
    [InlineData(135, 240, 337.5, 45)]
    public void Swipe_SetsAngles_AndWorldRotation(float dx, float dy, float yAngle, float xAngle)
    {
        // For (135, 240): 135 / 540 × 180 = 45 to the right, and 240 / 960 × 90 = 22.5 upward,
        // which is −22.5 wrapped to 337.5.
        Swipe(dx, dy);

        Assert.Equal(yAngle, look.yAngle, 0.01f);
        Assert.Equal(xAngle, look.xAngle, 0.01f);
        Assert.True(Quat.Angle(Quat.Euler(yAngle, xAngle, 0), look.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Gestures_ContinueFromWhereThePreviousEnded_AndTurnBackwardsWhenOverTheTop()
    {
        Swipe(135, 0);
        Swipe(135, 0);
        Assert.Equal(90f, look.xAngle, 0.01f);

        Swipe(0, -960); // tilt down a full screen (90) twice: upside down at 180
        Swipe(0, -960);
        Assert.Equal(180f, look.yAngle, 0.01f);

        // Half the width is worth 90 degrees, here taken off the 90 already held.
        Swipe(270, 0); // rightward, but over the top it turns the other way
        Assert.Equal(0f, look.xAngle, 0.01f);
    }

    [Fact]
    public void GyroControllerTouchRotation_StoresResult_WithoutTurningTheCamera()
    {
        var camera = new SceneObject("Camera", world);
        var gyro = camera.AddComponent<GyroController>();
        world.Step(1 / 60.0);
        gyro.enabled = false; // only the on-demand computation runs
        var held = camera.Transform.rotation;
        var from = new Vector2(100, 100);

        Input.TouchDown(0, from);
        world.Step(1 / 60.0);
        // Called by hand after each frame because the component is disabled: this call sees the
        // press, the next one the move.
        gyro.touchRotation();
        Input.TouchMove(0, from + new Vector2(0, -480));
        world.Step(1 / 60.0);
        gyro.touchRotation();

        Assert.Equal(45f, gyro.yAngle, 0.01f);
        Assert.True(Quat.Angle(Quat.Euler(45, 0, 0), gyro.touchBaseRotation) < 0.01f);
        Assert.Equal(held, camera.Transform.rotation);
    }
}
