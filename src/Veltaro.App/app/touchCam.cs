using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;

namespace Veltaro.App.App;

/// <summary>
/// Looks around by touch alone: a swipe over the full screen height tilts by 90 degrees, one over the full
/// width turns by 180 degrees, and each gesture continues from the angles where the previous one ended.
/// </summary>
public sealed class touchCam : Component
{
    public Vector3 firstpoint;

    public Vector3 secondpoint;

    /// <summary>Turn about the vertical, degrees in [0, 360].</summary>
    public float xAngle;

    /// <summary>Tilt, degrees in [0, 360].</summary>
    public float yAngle;

    public float xAngTemp;

    public float yAngTemp;

    /// <summary>
    /// One frame of the touch-look gesture on the first finger: its start is remembered when it begins,
    /// and while it moves the angles follow. Returns the new world rotation while the finger moves, else null.
    /// </summary>
    internal static Quaternion? Look(
        IInput input,
        ref Vector3 firstpoint,
        ref Vector3 secondpoint,
        ref float xAngle,
        ref float yAngle,
        ref float xAngTemp,
        ref float yAngTemp)
    {
        var touches = input.Touches;
        if (touches.Count == 0)
        {
            return null;
        }

        var touch = touches[0];
        if (touch.Phase == TouchPhase.Began)
        {
            firstpoint = new Vector3(touch.Position, 0);
            xAngTemp = xAngle;
            yAngTemp = yAngle;
        }

        if (touch.Phase != TouchPhase.Moved)
        {
            return null;
        }

        int width = input.ScreenWidth;
        int height = input.ScreenHeight;
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        secondpoint = new Vector3(touch.Position, 0);

        yAngle = yAngTemp + ((secondpoint.Y - firstpoint.Y) * -90f / height);
        if (yAngle < 0)
        {
            yAngle += 360;
        }

        if (yAngle > 360)
        {
            yAngle -= 360;
        }

        // Past the top or bottom the view is upside down, so a sideways swipe turns the other way.
        float dx = (secondpoint.X - firstpoint.X) * 180f / width;
        if (yAngle > 90 && yAngle < 270)
        {
            dx = -dx;
        }

        xAngle = xAngTemp + dx;
        if (xAngle < 0)
        {
            xAngle += 360;
        }

        if (xAngle > 360)
        {
            xAngle -= 360;
        }

        return Quat.Euler(yAngle, xAngle, 0);
    }

    protected override void Start()
    {
        firstpoint = Vector3.Zero;
        secondpoint = Vector3.Zero;
        xAngle = 0;
        yAngle = 0;
        xAngTemp = 0;
        yAngTemp = 0;
        transform.rotation = Quat.Euler(0, 0, 0);
    }

    protected override void Update()
    {
        if (Look(world.Platform.Input, ref firstpoint, ref secondpoint, ref xAngle, ref yAngle, ref xAngTemp, ref yAngTemp) is { } rotation)
        {
            transform.rotation = rotation;
        }
    }
}
