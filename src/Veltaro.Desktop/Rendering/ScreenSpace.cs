using System.Numerics;
using Raylib_cs;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Canvas units (origin bottom-left, y up) to window pixels (origin top-left, y down) for one canvas, and
/// the pixel rectangle helpers the renderer, the script runner and the dump share.
/// </summary>
public readonly record struct ScreenSpace(float Scale, float ScreenHeight)
{
    public static ScreenSpace Of(Canvas canvas) => new(canvas.scaleFactor, canvas.ScreenPixels.Y);

    public Rectangle ToPixels(Rect r) => new(r.X * Scale, ScreenHeight - ((r.Y + r.Height) * Scale), r.Width * Scale, r.Height * Scale);

    /// <summary>A point in canvas units to a pixel position.</summary>
    public Vector2 ToPixels(Vector2 p) => new(p.X * Scale, ScreenHeight - (p.Y * Scale));

    public float Length(float canvasUnits) => canvasUnits * Scale;

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 <= x0 || y1 <= y0 ? new Rectangle(x0, y0, 0, 0) : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool IsEmpty(Rectangle r) => r.Width <= 0 || r.Height <= 0;

    /// <summary>Whether <paramref name="a"/> covers all of <paramref name="b"/>.</summary>
    public static bool Covers(Rectangle a, Rectangle b) =>
        a.X <= b.X && a.Y <= b.Y && a.X + a.Width >= b.X + b.Width && a.Y + a.Height >= b.Y + b.Height;

    public static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
