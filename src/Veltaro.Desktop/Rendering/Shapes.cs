using System.Numerics;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Filled and outlined rectangles with round corners, plain or textured, in pixels. One path serves
/// colours and pictures (a colour uses raylib's white shapes texture), so rounded thumbnails are cut
/// exactly like rounded panels.
/// </summary>
public static partial class Shapes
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
        Open(((segments + 2) * 4 * 3) + 6 + ((segments + 1) * 4 * 6), textureId);
        SetColor(color);

        // A fan from the centre would cut the shape into long slivers, which a software rasteriser shades
        // block by block many times over. Instead: the rectangle between the corner centres, the four
        // sides, and a small fan in each corner; nearly every pixel lies in one large triangle.
        Span<Vector2> outline = Outline(dest, radius, segments, stackalloc Vector2[MaxOutline]);
        int perCorner = segments + 1;
        Span<Vector2> centres =
        [
            new(dest.X + radius, dest.Y + radius),
            new(dest.X + radius, dest.Y + dest.Height - radius),
            new(dest.X + dest.Width - radius, dest.Y + dest.Height - radius),
            new(dest.X + dest.Width - radius, dest.Y + radius),
        ];
        Triangle(centres[0], centres[1], centres[2], dest, uv);
        Triangle(centres[0], centres[2], centres[3], dest, uv);
        for (int k = 0; k < 4; k++)
        {
            var c = centres[k];
            int first = k * perCorner;
            for (int i = 0; i < segments; i++)
            {
                Triangle(c, outline[first + i], outline[first + i + 1], dest, uv);
            }

            // The side from this corner's last point to the next corner's first.
            var next = centres[(k + 1) % 4];
            var end = outline[first + segments];
            var start = outline[((k + 1) % 4) * perCorner];
            Triangle(c, end, start, dest, uv);
            Triangle(c, start, next, dest, uv);
        }

        // The smooth edge: a ring just outside the outline fading to nothing (see Shapes.Smooth).
        if (segments > 0)
        {
            var clear = WithAlpha(color, 0);
            for (int i = 0; i < outline.Length; i++)
            {
                int j = (i + 1) % outline.Length;
                var pi = outline[i];
                var pj = outline[j];
                var qi = pi + (Vector2.Normalize(pi - centres[i / perCorner]) * EdgeWidth);
                var qj = pj + (Vector2.Normalize(pj - centres[j / perCorner]) * EdgeWidth);
                MappedShaded(pi, color, pj, color, qj, clear, dest, uv);
                MappedShaded(pi, color, qj, clear, qi, clear, dest, uv);
            }

            SetColor(color);
        }

        Close();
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
        Span<Vector2> outer = Outline(dest, radius, segments, stackalloc Vector2[MaxOutline]);
        var innerRect = new Rectangle(dest.X + thickness, dest.Y + thickness, dest.Width - (2 * thickness), dest.Height - (2 * thickness));
        Span<Vector2> inner = Outline(innerRect, MathF.Max(0, radius - thickness), segments, stackalloc Vector2[MaxOutline]);
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        float u = (r.X + (r.Width / 2)) / shapes.Width, v = (r.Y + (r.Height / 2)) / shapes.Height;

        Open(outer.Length * 18, shapes.Id);
        SetColor(color);
        for (int i = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            Wound(outer[i], inner[i], outer[j], u, v);
            Wound(outer[j], inner[i], inner[j], u, v);
        }

        // Smooth edges on both sides of a rounded outline (see Shapes.Smooth).
        if (segments > 0)
        {
            var clear = WithAlpha(color, 0);
            var rect = new Rectangle(0, 0, 1, 1);
            var white = new Rectangle(u, v, 0, 0);
            for (int i = 0; i < outer.Length; i++)
            {
                int j = (i + 1) % outer.Length;
                var ni = SafeNormal(outer[i] - inner[i]) * EdgeWidth;
                var nj = SafeNormal(outer[j] - inner[j]) * EdgeWidth;
                MappedShaded(outer[i], color, outer[j], color, outer[j] + nj, clear, rect, white);
                MappedShaded(outer[i], color, outer[j] + nj, clear, outer[i] + ni, clear, rect, white);
                MappedShaded(inner[i], color, inner[j], color, inner[j] - nj, clear, rect, white);
                MappedShaded(inner[i], color, inner[j] - nj, clear, inner[i] - ni, clear, rect, white);
            }
        }

        Close();
    }

    private static Vector2 SafeNormal(Vector2 v) => v.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>The most points an outline has: four corners of at most 16 segments.</summary>
    private const int MaxOutline = 4 * 17;

    /// <summary>
    /// The corner points, anticlockwise on screen from the top-left corner's top end; every corner has the
    /// same number of points, so two outlines of one segment count pair up point by point. Fills
    /// <paramref name="into"/> and returns the part filled.
    /// </summary>
    private static Span<Vector2> Outline(Rectangle d, float radius, int segments, Span<Vector2> into)
    {
        // Corner centres and the angle each arc starts at (screen angles: y down, 0 = right).
        ReadOnlySpan<(float X, float Y, float Start)> corners =
        [
            (d.X + radius, d.Y + radius, 270),
            (d.X + radius, d.Y + d.Height - radius, 180),
            (d.X + d.Width - radius, d.Y + d.Height - radius, 90),
            (d.X + d.Width - radius, d.Y + radius, 0),
        ];
        int k = 0;
        foreach (var (x, y, startAngle) in corners)
        {
            var c = new Vector2(x, y);
            for (int i = 0; i <= segments; i++)
            {
                float a = (startAngle - (90f * i / Math.Max(1, segments))) * MathF.PI / 180f;
                into[k++] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        return into[..k];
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

    // Anticlockwise on screen like Wound; a triangle without area (a corner of radius 0, the middle of a
    // pill) is left out.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Rectangle dest, Rectangle uv)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (MathF.Abs(cross) < 1e-4f)
        {
            return;
        }

        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Mapped(a, dest, uv);
        Mapped(b, dest, uv);
        Mapped(c, dest, uv);
    }

    // One triangle with a colour at each corner, turned anticlockwise on screen (raylib culls the other
    // way round); none without area.
    private static void MappedShaded(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Rectangle dest, Rectangle uv)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (MathF.Abs(cross) < 1e-6f)
        {
            return;
        }

        if (cross > 0)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }

        SetColor(ca);
        Mapped(a, dest, uv);
        SetColor(cb);
        Mapped(b, dest, uv);
        SetColor(cc);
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
        if (Batch is { } batch)
        {
            batch.Vertex(p.X, p.Y, u, v);
            return;
        }

        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where shapes go while set: gathered for one upload instead of rlgl's calls a vertex.</summary>
    public static TriangleBatch? Batch { get; set; }

    // Starts triangles of one texture, room for `vertices` made in rlgl's batch when it takes them.
    private static void Open(int vertices, uint textureId)
    {
        if (Batch is { } batch)
        {
            batch.SetTexture(textureId);
            return;
        }

        Rlgl.CheckRenderBatchLimit(vertices);
        // Texture, mode, texture again: a texture change opens a new draw whose mode is stale, and a
        // mode change resets the draw's texture to the default (white) one.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private static void Close()
    {
        if (Batch is null)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void SetColor(Color c)
    {
        if (Batch is { } batch)
        {
            batch.SetColor(c);
            return;
        }

        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }
}
