/*
 * Runs a GyroController through whole frames and checks the camera it steers. The tests set the
 * fake sensor's attitude or send touches, wheel turns and keys to a MagicWindowWorld, step it,
 * then read the view's rotation, the field of view and the stored drag degrees. With no drag
 * stored, the view must equal GyroController.SensorRotation of the attitude; that conversion is
 * taken as given here and checked with known values in GyroControllerMathTests. Positive drag
 * pitch turns the view down, positive drag yaw turns it sideways, and both are kept apart from the
 * sensor's rotation.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.MagicWindow;

public sealed class GyroControllerTests
{
    [Fact]
    public void Start_SwitchesGyroOnAndMakesMock_ThenViewFollowsSensor()
    {
        using var w = new MagicWindowWorld(Attitudes.Phone(tilt: 80, roll: 10, heading: 30));

        Assert.True(w.Fakes.Gyro.Enabled);
        var mock = w.World.Find("Mock Transform");
        Assert.NotNull(mock);
        Assert.Same(mock.Transform, w.Gyro.mockTransform);
        // No drag has been made yet, so the sensor's rotation alone decides the view.
        AssertSameRotation(GyroController.SensorRotation(w.Fakes.Gyro.Attitude), w.View.rotation);

        w.Fakes.Gyro.Attitude = Attitudes.Phone(tilt: 100, heading: -20);
        w.Step();
        AssertSameRotation(GyroController.SensorRotation(w.Fakes.Gyro.Attitude), w.View.rotation);
    }

    [Fact]
    public void Start_WithMockFromScene_UsesIt()
    {
        using var w = new MagicWindowWorld();
        var camera = new SceneObject("Second Camera", w.World);
        var mock = new SceneObject("Scene Mock", w.World);
        var gyro = camera.AddComponent<GyroController>();
        // Assigned before the first step, so the controller already has a mock when it starts.
        gyro.mockTransform = mock.Transform;

        w.Step();

        Assert.Same(mock.Transform, gyro.mockTransform);
        // The one found belongs to the world's own controller; the second controller must not add
        // another.
        Assert.Single(w.World.AllObjects(), o => o.Name == "Mock Transform");
    }

    [Fact]
    public void Drag_OneFinger_AddsDegreesPerPoint()
    {
        using var w = new MagicWindowWorld();
        w.Input.Dpi = 144; // two pixels a point
        var before = w.View.rotation;

        w.Drag(new Vector2(100, 0), moves: 4);

        // 100 px = 50 points, × 0.8 × 0.2 degrees
        Assert.Equal(8f, w.Gyro.dragYawDegrees, 0.001f);
        Assert.Equal(0f, w.Gyro.dragPitchDegrees, 0.001f);
        // The turn is yaw alone, so the whole angle between the two views equals the 8 degrees.
        Assert.Equal(8f, Quat.Angle(before, w.View.rotation), 0.01f);

        w.Drag(new Vector2(0, -50));
        // 50 px down = 25 points, × 0.8 × 0.2 = 4 degrees, negative because dragging down makes
        // the view look up.
        Assert.Equal(-4f, w.Gyro.dragPitchDegrees, 0.001f);
    }

    /// <summary>
    /// Whatever the phone's roll, the picture under the finger moves with the finger: the point that
    /// was in the middle of the view ends up on the side the finger went to.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 1, 0)]
    [InlineData(90, 0, 0, 1)]
    [InlineData(90, 0, -1, -1)]
    [InlineData(90, 30, 1, 0)] // rolled: the drag's axes turn with the screen
    [InlineData(90, 30, 0, 1)]
    [InlineData(90, -45, 1, 0)]
    [InlineData(90, 90, 1, 0)] // held sideways in portrait
    [InlineData(90, 90, 0, -1)]
    [InlineData(90, 180, 1, 0)] // upside down
    [InlineData(90, 180, 0, 1)]
    [InlineData(45, 0, 1, 0)] // looking down
    [InlineData(45, 0, 0, 1)]
    [InlineData(135, 0, 1, 0)] // looking up
    [InlineData(135, 0, 0, -1)]
    public void Drag_PictureFollowsFinger_WhateverTheRoll(float tilt, float roll, float dx, float dy)
    {
        using var w = new MagicWindowWorld(Attitudes.Phone(tilt, roll, heading: 25));
        // The world direction in the middle of the view before the drag, followed as if it were a
        // point of the picture.
        var centre = w.View.forward;
        var finger = new Vector2(dx, dy);

        w.Drag(finger * 15);

        // Projecting the old centre on the new right and up axes tells where on the screen it is
        // seen now.
        var seen = new Vector2(Vector3.Dot(centre, w.View.right), Vector3.Dot(centre, w.View.up));
        // Cosine of the angle between the picture's movement and the finger's. Normalizing drops
        // the lengths, so only direction is compared; a view that did not move gives NaN, which
        // fails the check below.
        float off = Vector2.Dot(Vector2.Normalize(seen), Vector2.Normalize(finger));
        // Allows 1.5 degrees between the two directions.
        Assert.True(off > MathF.Cos(1.5f * MathF.PI / 180), $"moved towards {Vector2.Normalize(seen)} for a finger going {finger}");
    }

    public enum Blocker
    {
        TwoFingers,
        CoverShown,
    }

    [Theory]
    [InlineData(Blocker.TwoFingers)]
    [InlineData(Blocker.CoverShown)] // media still loading
    public void Drag_Blocked_AddsNothing(Blocker blocker)
    {
        using var w = new MagicWindowWorld();
        if (blocker == Blocker.CoverShown)
        {
            w.BlackSphere.SetActive(true);
            w.Drag(new Vector2(80, 40), moves: 3);
        }
        else
        {
            // Both fingers are down for a frame before they move, and then move by the same (80,
            // 40), a movement that would turn the view if one finger made it.
            w.Input.TouchDown(0, new Vector2(100, 100));
            w.Input.TouchDown(1, new Vector2(300, 300));
            w.Step();
            w.Input.TouchMove(0, new Vector2(180, 140));
            w.Input.TouchMove(1, new Vector2(380, 340));
            w.Step();
        }

        Assert.Equal(0f, w.Gyro.dragYawDegrees);
        Assert.Equal(0f, w.Gyro.dragPitchDegrees);
        // Blocking stops the drag, not the sensor: the view still follows the attitude.
        AssertSameRotation(GyroController.SensorRotation(w.Fakes.Gyro.Attitude), w.View.rotation);
    }

    [Fact]
    public void StereoOn_LeavesCameraAlone()
    {
        using var w = new MagicWindowWorld();
        w.Fakes.Vr.StereoEnabled = true;
        var held = Quat.Euler(10, 20, 0);
        // A rotation set by hand, unrelated to the sensor, so that any write by the controller
        // would show.
        w.View.rotation = held;
        float fov = w.Camera.fieldOfView;

        // Sensor, finger and wheel all change, so each way of moving or zooming the camera gets
        // its chance to break the rule.
        w.Fakes.Gyro.Attitude = Attitudes.Phone(tilt: 30, heading: 50);
        w.Drag(new Vector2(80, 40));
        w.Input.TurnWheel(3);
        w.Step();

        AssertSameRotation(held, w.View.rotation);
        Assert.Equal(0f, w.Gyro.dragYawDegrees);
        Assert.Equal(fov, w.Camera.fieldOfView);
    }

    [Fact]
    public void Drag_KeptWhileDisabled_UntilReset()
    {
        using var w = new MagicWindowWorld();
        w.Drag(new Vector2(60, 30));
        float yaw = w.Gyro.dragYawDegrees;
        float pitch = w.Gyro.dragPitchDegrees;

        w.Gyro.enabled = false;
        w.Step(10);
        w.Gyro.enabled = true;
        w.Step();
        // Compared exactly, as the stored values must be left untouched and not worked out again.
        Assert.Equal((yaw, pitch), (w.Gyro.dragYawDegrees, w.Gyro.dragPitchDegrees));

        w.Gyro.resetDragValues();
        // The view is compared only after a frame has run with the cleared values.
        w.Step();
        Assert.Equal((0f, 0f), (w.Gyro.dragYawDegrees, w.Gyro.dragPitchDegrees));
        AssertSameRotation(GyroController.SensorRotation(w.Fakes.Gyro.Attitude), w.View.rotation);
    }

    [Fact]
    public void KeyR_Recenters()
    {
        using var w = new MagicWindowWorld();
        w.Drag(new Vector2(-120, 70));
        // Makes sure there is something to reset; otherwise the zeros below would prove nothing.
        Assert.NotEqual(0f, w.Gyro.dragYawDegrees);

        w.Input.PressKey(Key.R);
        w.Step();

        Assert.Equal((0f, 0f), (w.Gyro.dragYawDegrees, w.Gyro.dragPitchDegrees));
        AssertSameRotation(GyroController.SensorRotation(w.Fakes.Gyro.Attitude), w.View.rotation);
    }

    [Fact]
    public void LongDrag_StopsAtStraightDown_AndTurnsBackAtOnce()
    {
        using var w = new MagicWindowWorld();
        w.Input.Dpi = 144;

        w.Drag(new Vector2(0, 900), moves: 30); // 72 degrees a swipe: three swipes would go far past the bottom
        w.Drag(new Vector2(0, 900), moves: 30);
        w.Drag(new Vector2(0, 900), moves: 30);
        // A forward Y of -1 is straight down. The swipes ask for 3 × 72 = 216 degrees, but an
        // upright phone has room for only 90.
        Assert.Equal(-1f, w.View.forward.Y, 0.001f);
        Assert.Equal(90f, w.Gyro.dragPitchDegrees, 0.01f);

        w.Drag(new Vector2(0, -50)); // 4 degrees back, with no dead zone
        // 90 - 4 = 86 degrees down gives about -0.9976, just far enough from -1 for the tolerance
        // to tell them apart. Had the surplus of the swipes been stored, the view would still be
        // at the bottom.
        Assert.Equal(-MathF.Sin(86 * MathF.PI / 180), w.View.forward.Y, 0.001f);

        // Tilting the phone down while the drag holds the view at the bottom does not flip it over.
        w.Drag(new Vector2(0, 50));
        // The phone itself now looks 45 down, so the stored 90 would make 135 and pass the bottom;
        // only 45 of it may be applied.
        w.Fakes.Gyro.Attitude = Attitudes.Phone(tilt: 45);
        w.Step();
        Assert.Equal(-1f, w.View.forward.Y, 0.001f);
        Assert.Equal(90f, w.Gyro.dragPitchDegrees, 0.01f); // kept for when the phone comes back up
        w.Fakes.Gyro.Attitude = Attitudes.Upright;
        w.Step();
        // Needs the full 90 again: had the stored pitch been cut to 45, the view would stop at
        // -0.707.
        Assert.Equal(-1f, w.View.forward.Y, 0.001f);
    }

    [Fact]
    public void Wheel_ZoomsWithinLimits_AndDisableRestoresFieldOfView()
    {
        using var w = new MagicWindowWorld();
        w.Camera.fieldOfView = 60;

        w.Input.TurnWheel(2);
        w.Step();
        // Two notches away from the user at 5 degrees each: 60 - 10 = 50.
        Assert.Equal(50f, w.Camera.fieldOfView, 0.001f);

        w.Input.TurnWheel(-100);
        w.Step();
        // 50 + 500 is far past the upper limit and stops at 100.
        Assert.Equal(100f, w.Camera.fieldOfView, 0.001f);

        w.Gyro.enabled = false; // leaving the magic window: VR and the menus get the camera as it was
        // No step in between: disabling restores the field of view at once, to the value from
        // before the zooming.
        Assert.Equal(60f, w.Camera.fieldOfView);
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // Compares by the angle between the rotations, in degrees, with a little room for float
        // rounding.
        Assert.True(Quat.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
