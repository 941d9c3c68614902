using System.Numerics;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Filled and outlined rectangles with round corners, plain or textured, in pixels. One path serves
/// colours and pictures (a colour uses raylib's white shapes texture), so rounded thumbnails are cut
/// exactly like rounded panels.
/// </summary>
public static class Shapes
{
    /// <summary>Fills <paramref name="dest"/> with <paramref name="color"/>.</summary>
    public static void Fill(Rectangle dest, float radius, Color color)
    {
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        var uv = new Rectangle(r.X / shapes.Width, r.Y / shapes.Height, r.Width / shapes.Width, r.Height / shapes.Height);
        FillTextured(dest, radius, color, shapes.Id, uv);
    }

    /// <summary>
    /// Fills <paramref name="dest"/> with the part <paramref name="uv"/> (0..1 texture coordinates, y down) of a
    /// texture, tinted by <paramref name="color"/>, with corners of <paramref name="radius"/> pixels.
    /// </summary>
    public static void FillTextured(Rectangle dest, float radius, Color color, uint textureId, Rectangle uv)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || color.A == 0)
        {
            return;
        }

        radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2);
        int segments = radius < 1 ? 0 : Math.Clamp((int)(radius / 2), 3, 16);
        Rlgl.CheckRenderBatchLimit(((segments + 1) * 4 * 3) + 6);
        // Texture, mode, texture again: a texture change opens a new draw whose mode is stale, and a
        // mode change resets the draw's texture to the default (white) one.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);

        var centre = new Vector2(dest.X + (dest.Width / 2), dest.Y + (dest.Height / 2));
        Vector2 prev = default;
        bool first = true;
        Vector2 start = default;
        foreach (var p in Outline(dest, radius, segments))
        {
            if (first)
            {
                start = p;
                first = false;
            }
            else
            {
                Triangle(centre, prev, p, dest, uv);
            }

            prev = p;
        }

        Triangle(centre, prev, start, dest, uv);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An outline <paramref name="thickness"/> pixels wide just inside <paramref name="dest"/>.</summary>
    public static void Stroke(Rectangle dest, float radius, float thickness, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || color.A == 0)
        {
            return;
        }

        radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2);
        int segments = radius < 1 ? 0 : Math.Clamp((int)(radius / 2), 3, 16);
        var outer = Outline(dest, radius, segments).ToArray();
        var innerRect = new Rectangle(dest.X + thickness, dest.Y + thickness, dest.Width - (2 * thickness), dest.Height - (2 * thickness));
        var inner = Outline(innerRect, MathF.Max(0, radius - thickness), segments).ToArray();
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        float u = (r.X + (r.Width / 2)) / shapes.Width, v = (r.Y + (r.Height / 2)) / shapes.Height;

        Rlgl.CheckRenderBatchLimit(outer.Length * 6);
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            Wound(outer[i], inner[i], outer[j], u, v);
            Wound(outer[j], inner[i], inner[j], u, v);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The corner points, anticlockwise on screen from the top-left corner's top end; every corner has the
    /// same number of points, so two outlines of one segment count pair up point by point.
    /// </summary>
    private static IEnumerable<Vector2> Outline(Rectangle d, float radius, int segments)
    {
        // Corner centres and the angle each arc starts at (screen angles: y down, 0 = right).
        (Vector2 Centre, float Start)[] corners =
        [
            (new Vector2(d.X + radius, d.Y + radius), 270),
            (new Vector2(d.X + radius, d.Y + d.Height - radius), 180),
            (new Vector2(d.X + d.Width - radius, d.Y + d.Height - radius), 90),
            (new Vector2(d.X + d.Width - radius, d.Y + radius), 0),
        ];
        foreach (var (c, startAngle) in corners)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = (startAngle - (90f * i / Math.Max(1, segments))) * MathF.PI / 180f;
                yield return c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    // Only triangles that run anticlockwise on screen (a negative cross product with y down) are filled.
    private static void Wound(Vector2 a, Vector2 b, Vector2 c, float u, float v)
    {
        if (((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)) > 0)
        {
            (b, c) = (c, b);
        }

        Vertex(a, u, v);
        Vertex(b, u, v);
        Vertex(c, u, v);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Rectangle dest, Rectangle uv)
    {
        Mapped(a, dest, uv);
        Mapped(b, dest, uv);
        Mapped(c, dest, uv);
    }

    private static void Mapped(Vector2 p, Rectangle dest, Rectangle uv)
    {
        float u = uv.X + ((p.X - dest.X) / dest.Width * uv.Width);
        float v = uv.Y + ((p.Y - dest.Y) / dest.Height * uv.Height);
        Vertex(p, u, v);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
