using System.Numerics;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Shapes with smooth edges on a framebuffer without multisampling: each edge carries a ring one pixel
/// wide whose alpha falls from the shape's to nothing, so a curve or a slanted stroke blends into what
/// lies below instead of stepping from pixel to pixel. The solid part is pulled in by half that ring, so
/// the edge still lies where the shape says. (Multisampling the whole window would cost the software
/// rasteriser twice the pixels on every frame; the rings cost a few thin triangles.)
/// </summary>
public static partial class Shapes
{
    /// <summary>Width in pixels of the ring along an edge.</summary>
    public const float EdgeWidth = 1f;

    /// <summary>A filled circle.</summary>
    public static void Disc(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0 || color.A == 0)
        {
            return;
        }

        int n = Math.Clamp((int)(radius * 1.5f), 12, 64);
        Span<Vector2> points = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            points[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        Polygon(points, color);
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> pixels wide, with round ends.</summary>
    public static void Capsule(Vector2 a, Vector2 b, float width, Color color)
    {
        float r = width / 2;
        var along = b - a;
        float length = along.Length();
        if (r <= 0 || color.A == 0)
        {
            return;
        }

        if (length < 1e-3f)
        {
            Disc(a, r, color);
            return;
        }

        float angle = MathF.Atan2(along.Y, along.X);
        int half = Math.Clamp((int)(r * 2), 4, 24);
        Span<Vector2> points = stackalloc Vector2[(half + 1) * 2];
        int k = 0;
        // Half a circle round b, from one side of the stroke to the other, then half round a.
        for (int i = 0; i <= half; i++)
        {
            float t = angle - (MathF.PI / 2) + (MathF.PI * i / half);
            points[k++] = b + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }

        for (int i = 0; i <= half; i++)
        {
            float t = angle + (MathF.PI / 2) + (MathF.PI * i / half);
            points[k++] = a + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }

        Polygon(points, color);
    }

    /// <summary>
    /// The band between radii <paramref name="inner"/> and <paramref name="outer"/> round <paramref name="centre"/>,
    /// from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (screen angles: 0 = right, y down);
    /// a whole turn is a ring. The ends of a part-band are cut straight.
    /// </summary>
    public static void Band(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, Color color)
    {
        if (outer <= inner || outer <= 0 || color.A == 0)
        {
            return;
        }

        float half = EdgeWidth / 2;
        float sweep = (toDegrees - fromDegrees) * MathF.PI / 180;
        int n = Math.Clamp((int)(MathF.Abs(sweep) * outer / 3), 8, 96);
        float start = fromDegrees * MathF.PI / 180;
        float solidIn = MathF.Min(inner + half, (inner + outer) / 2);
        float solidOut = MathF.Max(outer - half, (inner + outer) / 2);
        var clear = WithAlpha(color, 0);
        Begin((n + 1) * 18);
        for (int i = 0; i < n; i++)
        {
            var d0 = Direction(start + (sweep * i / n));
            var d1 = Direction(start + (sweep * (i + 1) / n));
            Quad(centre + (d0 * solidIn), centre + (d1 * solidIn), centre + (d1 * solidOut), centre + (d0 * solidOut), color, color);
            Quad(centre + (d0 * solidOut), centre + (d1 * solidOut), centre + (d1 * (outer + half)), centre + (d0 * (outer + half)), color, clear);
            if (inner - half > 0)
            {
                Quad(centre + (d0 * solidIn), centre + (d1 * solidIn), centre + (d1 * (inner - half)), centre + (d0 * (inner - half)), color, clear);
            }
        }

        Close();
    }

    /// <summary>A filled convex polygon, its corners in order either way round.</summary>
    public static void Polygon(ReadOnlySpan<Vector2> corners, Color color)
    {
        int n = corners.Length;
        if (n < 3 || color.A == 0)
        {
            return;
        }

        var centre = Vector2.Zero;
        foreach (var p in corners)
        {
            centre += p;
        }

        centre /= n;
        // Each corner moved in and out along its bisector so that every edge moves half the ring's width.
        Span<Vector2> inside = stackalloc Vector2[n];
        Span<Vector2> outside = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var here = corners[i];
            var next = corners[(i + 1) % n];
            var normal = Outward(prev, here, centre) + Outward(here, next, centre);
            normal = normal.LengthSquared() < 1e-8f ? Vector2.Normalize(here - centre) : Vector2.Normalize(normal);
            float cos = MathF.Max(0.35f, Vector2.Dot(normal, Outward(here, next, centre)));
            var offset = normal * (EdgeWidth / 2 / cos);
            // A corner closer to the centre than the offset (a very thin shape) keeps its solid part at the centre.
            inside[i] = (here - centre).LengthSquared() > offset.LengthSquared() ? here - offset : centre;
            outside[i] = here + offset;
        }

        var clear = WithAlpha(color, 0);
        Begin(n * 9);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Solid(centre, inside[i], inside[j], color);
            Quad(inside[i], inside[j], outside[j], outside[i], color, clear);
        }

        Close();
    }

    // The outward unit normal of edge a→b of a convex shape around centre.
    private static Vector2 Outward(Vector2 a, Vector2 b, Vector2 centre)
    {
        var edge = b - a;
        if (edge.LengthSquared() < 1e-8f)
        {
            return Vector2.Zero;
        }

        var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
        return Vector2.Dot(n, a - centre) < 0 ? -n : n;
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    private static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);

    // Colours are drawn through raylib's white shapes texture, sampled at its centre.
    private static void Begin(int vertices)
    {
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        whiteU = (r.X + (r.Width / 2)) / shapes.Width;
        whiteV = (r.Y + (r.Height / 2)) / shapes.Height;
        Open(vertices, shapes.Id);
    }

    // Where Begin found the white texel; the renderer draws on the main thread only.
    private static float whiteU;
    private static float whiteV;

    private static void Solid(Vector2 a, Vector2 b, Vector2 c, Color color) => Shaded(a, color, b, color, c, color);

    // a→b is the edge at colour `near`, c→d its copy further out at colour `far`.
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color near, Color far)
    {
        Shaded(a, near, b, near, c, far);
        Shaded(a, near, c, far, d, far);
    }

    // One triangle of plain colour, through the white texel; turned and culled as MappedShaded does.
    private static void Shaded(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc) =>
        MappedShaded(a, ca, b, cb, c, cc, new Rectangle(0, 0, 1, 1), new Rectangle(whiteU, whiteV, 0, 0));
}
