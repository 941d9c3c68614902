/*
 * Stores a corner and size and derives the edges from them, so overlaps are computed on edges and
 * converted back.
 */
using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>An axis-aligned rectangle; (X, Y) is the corner with the smallest coordinates.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>
    /// Edges are inclusive, so a point on a shared border is in both rectangles.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Touching spans 0–10 and 10–20 give zero size; a gap would otherwise give a negative one.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#}x{Height:0.#})";
}
