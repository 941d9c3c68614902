using System.Numerics;
using Raylib_cs;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// How a point of the 3D scene lands in the window, and back, as the renderer draws a frame: the main camera's
/// perspective for one eye (shifted sideways by half the interpupillary distance; a tall eye sees as wide as one
/// of a 16:9 window, see <see cref="TanHalfHeight"/>), in that eye's half of the window in stereo, then, with the lens pass on, its barrel distortion about the half's centre. The dump's label
/// heights, the controller ray under the mouse and the tests use it. Pure arithmetic, any thread.
/// </summary>
public readonly record struct EyeProjection(int WindowWidth, int WindowHeight, bool Stereo, bool Lens)
{
    /// <summary>How the last frame was drawn; set by the renderer each frame (main thread).</summary>
    public static EyeProjection Last { get; set; } = new(960, 540, true, true);

    /// <summary>The window rectangle (pixels, top-left origin) of the eye: −1 left, +1 right, 0 the single view.</summary>
    public Rectangle Viewport(float eye)
    {
        if (!Stereo)
        {
            return new Rectangle(0, 0, WindowWidth, WindowHeight);
        }

        int half = WindowWidth / 2;
        return eye > 0 ? new Rectangle(half, 0, WindowWidth - half, WindowHeight) : new Rectangle(0, 0, half, WindowHeight);
    }

    /// <summary>
    /// The narrowest eye, as width over height, whose picture keeps the camera's vertical field of view: one eye
    /// of a 16:9 window (480×540 of 960×540). A taller eye (a 1280×1024 screen gives 640×1024) sees as wide as
    /// that one and more upwards and downwards, so the menu in front of the user fits its width, whatever the
    /// window's shape; a wider eye keeps the vertical view and sees more at its sides.
    /// </summary>
    public const float NarrowestFullHeightAspect = 480f / 540f;

    /// <summary>
    /// Half the vertical view's tangent for a picture <paramref name="aspect"/> wide per unit of height drawn
    /// from a camera of <paramref name="fieldOfView"/> degrees: the camera's own for a single view and for an eye
    /// no narrower than <see cref="NarrowestFullHeightAspect"/>, widened for a narrower eye so it keeps that
    /// one's horizontal view.
    /// </summary>
    public static float TanHalfHeight(float fieldOfView, float aspect, bool stereo)
    {
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360);
        return stereo && aspect > 0 && aspect < NarrowestFullHeightAspect ? tanHalf * NarrowestFullHeightAspect / aspect : tanHalf;
    }

    /// <summary><see cref="TanHalfHeight"/> as the full vertical view, in degrees.</summary>
    public static float VerticalFieldOfView(float fieldOfView, float aspect, bool stereo) =>
        MathF.Atan(TanHalfHeight(fieldOfView, aspect, stereo)) * 360 / MathF.PI;

    /// <summary>The eye that draws window pixel <paramref name="pixel"/>: −1 or +1 in stereo, 0 otherwise.</summary>
    public float EyeAt(Vector2 pixel) => !Stereo ? 0 : pixel.X >= WindowWidth / 2 ? 1 : -1;

    /// <summary>Where <paramref name="world"/> is drawn in the window for <paramref name="eye"/>; null behind the eye or outside its picture.</summary>
    public Vector2? ToWindow(Camera camera, Vector3 world, float eye)
    {
        var t = camera.transform;
        var d = world - EyePosition(camera, eye);
        float z = Vector3.Dot(d, t.forward);
        if (z <= camera.nearClipPlane)
        {
            return null;
        }

        var v = Viewport(eye);
        float aspect = v.Width / v.Height;
        float tanHalf = TanHalfHeight(camera.fieldOfView, aspect, Stereo);
        var source = new Vector2(Vector3.Dot(d, t.right) / z / (tanHalf * aspect), Vector3.Dot(d, t.up) / z / tanHalf);
        if (MathF.Abs(source.X) > 1 || MathF.Abs(source.Y) > 1)
        {
            return null;
        }

        var screen = Lens ? Undistort(source, v.Height / v.Width) : source;
        return new Vector2(v.X + ((screen.X + 1) / 2 * v.Width), v.Y + ((1 - screen.Y) / 2 * v.Height));
    }

    /// <summary>
    /// The ray through window pixel <paramref name="pixel"/>: from the eye that draws it, in the world; null
    /// where the lens pass shows black.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction)? RayThrough(Camera camera, Vector2 pixel)
    {
        float eye = EyeAt(pixel);
        var v = Viewport(eye);
        var screen = new Vector2(((pixel.X - v.X) / v.Width * 2) - 1, 1 - ((pixel.Y - v.Y) / v.Height * 2));
        var source = Lens ? Distort(screen, v.Height / v.Width) : screen;
        if (MathF.Abs(source.X) > 1 || MathF.Abs(source.Y) > 1)
        {
            return null;
        }

        var t = camera.transform;
        float aspect = v.Width / v.Height;
        float tanHalf = TanHalfHeight(camera.fieldOfView, aspect, Stereo);
        var direction = t.forward + (t.right * (source.X * tanHalf * aspect)) + (t.up * (source.Y * tanHalf));
        return (EyePosition(camera, eye), Vector3.Normalize(direction));
    }

    private static Vector3 EyePosition(Camera camera, float eye) =>
        camera.transform.position + (camera.transform.right * (eye * camera.interpupillaryDistance / 2));

    private static float Grow(float r2) => 1 + (LensDistortion.K1 * r2) + (LensDistortion.K2 * r2 * r2);

    /// <summary>The lens pass's own mapping: a point of the eye's picture (−1..1 across) to the point of the undistorted frame it shows.</summary>
    private static Vector2 Distort(Vector2 screen, float ratio)
    {
        var p = screen with { Y = screen.Y * ratio };
        float edge = MathF.Min(1, ratio);
        var q = p * Grow(p.LengthSquared()) / Grow(edge * edge);
        return q with { Y = q.Y / ratio };
    }

    /// <summary>The inverse of <see cref="Distort"/>: where a point of the undistorted frame is shown (radius found by bisection).</summary>
    private static Vector2 Undistort(Vector2 source, float ratio)
    {
        var q = source with { Y = source.Y * ratio };
        float rq = q.Length();
        if (rq < 1e-9f)
        {
            return source;
        }

        float edge = MathF.Min(1, ratio), g1 = Grow(edge * edge);
        float lo = 0, hi = 4;
        for (int i = 0; i < 50; i++)
        {
            float mid = (lo + hi) / 2;
            if (mid * Grow(mid * mid) / g1 < rq)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var p = q * (lo / rq);
        return p with { Y = p.Y / ratio };
    }
}
