using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.App;

/// <summary>
/// Steers the main camera in the magic window: the device attitude sets the view, and a one-finger drag
/// adds yaw about the vertical and pitch about the horizontal, in the direction the finger moves on the
/// screen however the phone is rolled. Sits on the main camera; the media manager enables it when media
/// start in the magic window, the 2D and VR transitions disable it and call <see cref="resetDragValues"/>.
/// </summary>
/// <remarks>
/// Main thread only. Per frame it does a handful of vector and quaternion operations and allocates nothing.
/// On a desktop the mouse wheel zooms the field of view and R recenters the drag.
/// </remarks>
public sealed class GyroController : Component
{
    /// <summary>Degrees of drag per point (1/72 inch) of finger movement.</summary>
    public const float DRAG_RATE = 0.2f;

    public float dragYawDegrees;

    public float dragPitchDegrees;

    public Vector3 firstpoint;

    public Vector3 secondpoint;

    public float xAngle;

    public float yAngle;

    public float xAngTemp;

    public float yAngTemp;

    /// <summary>The result of <see cref="touchRotation"/>.</summary>
    public Quaternion touchBaseRotation = Quaternion.Identity;

    /// <summary>Scratch orientation used to measure the device roll; created at start when the scene sets none.</summary>
    public Transform? mockTransform;

    /// <summary>Scales the drag.</summary>
    public float dragMultiplier = 0.8f;

    /// <summary>
    /// The cover shown while media load (the media manager's black sphere); no drag is taken while it shows.
    /// Set in the scene.
    /// </summary>
    public SceneObject? blackSphere;

    /// <summary>Field-of-view limits of the wheel zoom, in degrees.</summary>
    public const float MinFieldOfView = 30f;

    public const float MaxFieldOfView = 100f;

    /// <summary>Degrees of field of view per wheel notch.</summary>
    public const float FieldOfViewPerNotch = 5f;

    private const float DegToRad = 0.017453292f;

    /// <summary>Turns the sensor's frame into the camera's: the phone's back looks along the view.</summary>
    private static readonly Quaternion SensorToView = Quat.Euler(90, 0, 0);

    private static readonly Quaternion ScreenFlip = Quat.Euler(0, 0, 180);

    private float? fieldOfViewBeforeZoom;

    private PlatformServices Platform => world.Platform;

    /// <summary>Both drag values back to 0; called on every return to the 2D menu.</summary>
    public void resetDragValues()
    {
        dragYawDegrees = 0;
        dragPitchDegrees = 0;
    }

    /// <summary>
    /// The camera's orientation from the sensor alone, without drag:
    /// <c>Euler(90, 0, 0) × attitude × Euler(0, 0, 180)</c>.
    /// </summary>
    public static Quaternion SensorRotation(Quaternion attitude) =>
        Quat.Multiply(Quat.Multiply(SensorToView, attitude), ScreenFlip);

    /// <summary>The device roll about the viewing axis, in degrees (radians when <paramref name="useRadians"/>); positive when the screen's right edge is raised.</summary>
    public float GetDeviceRoll(bool useRadians)
    {
        var mock = mockTransform ?? throw new InvalidOperationException("GyroController has not started.");
        mock.localRotation = Quat.Multiply(Quat.Euler(0, 0, 0), SensorRotation(Platform.Gyro.Attitude));
        float roll = RollOf(mock.right, mock.up, mock.forward);
        return useRadians ? roll * DegToRad : roll;
    }

    /// <summary>
    /// The roll of a view with these axes, in degrees from −180 to 180, positive when the right edge is
    /// raised: the angle between world up and the view's up seen along the horizontal view direction.
    /// Looking straight down or up (no horizontal view direction) it is ±90 by the side the right edge leans to.
    /// </summary>
    public static float RollOf(Vector3 right, Vector3 up, Vector3 forward)
    {
        float s = Vector3.Dot(right, Vector3.UnitY);
        var f = Quat.ProjectOnPlane(forward, Vector3.UnitY);
        if (f.LengthSquared() == 0)
        {
            return s > 0 ? -90 : 90;
        }

        float roll = Quat.Angle(Quat.ProjectOnPlane(up, f), Vector3.UnitY);
        return s > 0 ? roll : -roll;
    }

    /// <summary>
    /// The drag pitch that keeps the view between straight down and straight up, for a device whose view
    /// alone looks <paramref name="elevationDegrees"/> above the horizon. A positive pitch turns the view down.
    /// </summary>
    /// <remarks>
    /// Without the limit a long drag would carry the view over the top or the bottom of the sphere and
    /// show the world upside down. The stored drag is kept as it is while the phone tilts, so the limit
    /// is applied afresh every frame.
    /// </remarks>
    public static float LimitPitch(float pitchDegrees, float elevationDegrees) =>
        Math.Clamp(pitchDegrees, elevationDegrees - 90f, elevationDegrees + 90f);

    /// <summary>How far above the horizon the sensor alone points the view, in degrees from −90 to 90.</summary>
    public float DeviceElevation()
    {
        var forward = Quat.Rotate(SensorRotation(Platform.Gyro.Attitude), Vector3.UnitZ);
        return MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) / DegToRad;
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * DegToRad;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        return new Vector2((cos * v.X) - (sin * v.Y), (sin * v.X) + (cos * v.Y));
    }

    /// <summary>
    /// The drag in degrees that a finger movement of <paramref name="points"/> (screen points, y up) adds
    /// at a device roll of <paramref name="rollDegrees"/>: X is pitch, Y is yaw.
    /// </summary>
    public static Vector2 DragDegrees(Vector2 points, float rollDegrees)
    {
        var a = Vector2.Normalize(Rotate(Vector2.UnitY, -rollDegrees));
        var b = Vector2.Normalize(Rotate(Vector2.UnitY, -90 - rollDegrees));
        return new Vector2(Vector2.Dot(a, points) * DRAG_RATE, Vector2.Dot(b, points) * DRAG_RATE);
    }

    /// <summary>
    /// The absolute touch-look computation of <see cref="touchCam"/>, with the result stored in
    /// <see cref="touchBaseRotation"/> instead of turning an object.
    /// </summary>
    public void touchRotation()
    {
        if (touchCam.Look(Platform.Input, ref firstpoint, ref secondpoint, ref xAngle, ref yAngle, ref xAngTemp, ref yAngTemp) is { } rotation)
        {
            touchBaseRotation = rotation;
        }
    }

    protected override void Start()
    {
        mockTransform ??= new SceneObject("Mock Transform", world).Transform;
        Platform.Gyro.Enabled = true;
        firstpoint = Vector3.Zero;
        secondpoint = Vector3.Zero;
        xAngle = 0;
        yAngle = 0;
        transform.rotation = Quat.Euler(0, 0, 0);
    }

    protected override void Update()
    {
        if (Platform.Vr.StereoEnabled)
        {
            return;
        }

        CheckDesktopKeys();
        CheckDrag();

        transform.localEulerAngles = new Vector3(0, -dragYawDegrees, 0);
        transform.localRotation = Quat.Multiply(transform.localRotation, SensorRotation(Platform.Gyro.Attitude));

        float r = GetDeviceRoll(false);
        var axis = Quat.Rotate(Quat.AngleAxis(-r, transform.forward), transform.right);
        transform.RotateAround(axis, LimitPitch(dragPitchDegrees, DeviceElevation()));
    }

    protected override void OnDisable()
    {
        // The zoom belongs to the magic window; VR mode and the menus see the camera as it was.
        if (fieldOfViewBeforeZoom is { } before && ViewCamera() is { } camera)
        {
            camera.fieldOfView = before;
        }

        fieldOfViewBeforeZoom = null;
    }

    private void CheckDrag()
    {
        var touches = Platform.Input.Touches;
        if (touches.Count != 1 || blackSphere is { activeInHierarchy: true })
        {
            return;
        }

        var touch = touches[0];
        if (touch.Phase != TouchPhase.Moved)
        {
            return;
        }

        float dpi = Platform.Input.Dpi;
        if (!(dpi > 0))
        {
            return;
        }

        var d = touch.DeltaPosition * 72f / dpi * dragMultiplier;
        var drag = DragDegrees(d, GetDeviceRoll(false));
        dragPitchDegrees = LimitPitch(dragPitchDegrees + drag.X, DeviceElevation());
        dragYawDegrees += drag.Y;
    }

    private void CheckDesktopKeys()
    {
        var input = Platform.Input;
        if (input.WasKeyPressed(Key.R))
        {
            resetDragValues();
        }

        float wheel = input.MouseWheel;
        if (wheel != 0 && ViewCamera() is { } camera)
        {
            fieldOfViewBeforeZoom ??= camera.fieldOfView;
            camera.fieldOfView = ZoomedFieldOfView(camera.fieldOfView, wheel);
        }
    }

    /// <summary>The field of view after turning the wheel by <paramref name="notches"/> (positive, away from the user, zooms in).</summary>
    public static float ZoomedFieldOfView(float fieldOfView, float notches) =>
        Math.Clamp(fieldOfView - (notches * FieldOfViewPerNotch), MinFieldOfView, MaxFieldOfView);

    private Camera? ViewCamera() => gameObject.GetComponent<Camera>() ?? Camera.main;
}
