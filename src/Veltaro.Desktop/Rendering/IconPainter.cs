/*
 * Turns an icon name into strokes and filled shapes. Draw fits a centred square into the box,
 * wraps it with the colour in a Pen, and a switch issues that icon's strokes in unit coordinates.
 * Pen scales them to pixels and hands them to Shapes, so one set of coordinates serves every size.
 * Apart from the event's subscribers, the only state kept between calls is the set of unknown
 * names already reported; the spinner's angle comes from the caller's time. A new icon needs both
 * a switch case and an entry in Names, because Draw does not consult that list.
 */
using System.Numerics;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The built-in vector icons named by <c>Image.icon</c>, <c>Panel3D.icon</c> and inline sprites, drawn
/// with raylib shapes into the largest square that fits the box. Unknown names draw nothing and are
/// reported once through <see cref="UnknownIcon"/>.
/// </summary>
public static class IconPainter
{
    /// <summary>The names this painter draws.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["menu", "search", "close", "back", "home", "download", "delete", "vr", "magic", "link", "play", "pause", "mute", "sound", "check", "spinner", "picture",
         "folder", "folder-open", "chevron-right", "chevron-down"];

    /// <summary>
    /// Never cleared, so a name is reported once for the life of the process. Matching is
    /// case-sensitive here and in the switch, so "Menu" counts as unknown.
    /// </summary>
    private static readonly HashSet<string> Reported = [];

    /// <summary>Told about each icon name it does not know, once per name.</summary>
    public static event Action<string>? UnknownIcon;

    /// <summary>Draws icon <paramref name="name"/> in <paramref name="box"/> (pixels); <paramref name="time"/> in seconds turns the spinner.</summary>
    public static void Draw(string name, Rectangle box, Color color, double time)
    {
        float size = MathF.Min(box.Width, box.Height);
        // The stroke width has a floor of 1.5 pixels, so an empty box would still get marks
        // without this return. An unknown name is not reported on this path either.
        if (size <= 0 || color.A == 0)
        {
            return;
        }

        // The spare length of the longer side is split evenly: a 40×24 box at (0, 0) gives size 24
        // and origin (8, 0).
        var pen = new Pen(new Vector2(box.X + ((box.Width - size) / 2), box.Y + ((box.Height - size) / 2)), size, color);
        switch (name)
        {
            case "menu":
                pen.Line(0.2f, 0.28f, 0.8f, 0.28f);
                pen.Line(0.2f, 0.5f, 0.8f, 0.5f);
                pen.Line(0.2f, 0.72f, 0.8f, 0.72f);
                break;
            case "search":
                pen.Ring(0.43f, 0.43f, 0.23f);
                pen.Line(0.6f, 0.6f, 0.8f, 0.8f);
                break;
            case "close":
                pen.Line(0.26f, 0.26f, 0.74f, 0.74f);
                pen.Line(0.74f, 0.26f, 0.26f, 0.74f);
                break;
            case "back":
                pen.Line(0.24f, 0.5f, 0.78f, 0.5f);
                pen.Polyline((0.5f, 0.24f), (0.24f, 0.5f), (0.5f, 0.76f));
                break;
            case "home":
                pen.Polyline((0.16f, 0.5f), (0.5f, 0.18f), (0.84f, 0.5f));
                pen.Polyline((0.28f, 0.42f), (0.28f, 0.8f), (0.72f, 0.8f), (0.72f, 0.42f));
                pen.Polyline((0.43f, 0.8f), (0.43f, 0.6f), (0.57f, 0.6f), (0.57f, 0.8f));
                break;
            case "download":
                pen.Line(0.5f, 0.16f, 0.5f, 0.62f);
                pen.Polyline((0.3f, 0.44f), (0.5f, 0.64f), (0.7f, 0.44f));
                pen.Line(0.2f, 0.82f, 0.8f, 0.82f);
                break;
            case "delete":
                pen.Line(0.2f, 0.27f, 0.8f, 0.27f);
                pen.Polyline((0.4f, 0.27f), (0.42f, 0.17f), (0.58f, 0.17f), (0.6f, 0.27f));
                pen.Polyline((0.28f, 0.33f), (0.33f, 0.83f), (0.67f, 0.83f), (0.72f, 0.33f));
                pen.Line(0.44f, 0.42f, 0.45f, 0.73f);
                pen.Line(0.56f, 0.42f, 0.55f, 0.73f);
                break;
            case "vr":
                pen.RoundBox(0.1f, 0.3f, 0.9f, 0.74f, 0.12f);
                pen.Disc(0.33f, 0.52f, 0.1f);
                pen.Disc(0.67f, 0.52f, 0.1f);
                break;
            case "magic":
                pen.Line(0.2f, 0.8f, 0.6f, 0.4f, 1.3f);
                pen.Sparkle(0.72f, 0.28f, 0.13f);
                pen.Sparkle(0.34f, 0.26f, 0.08f);
                pen.Sparkle(0.8f, 0.62f, 0.07f);
                break;
            case "link":
                pen.Ring(0.36f, 0.64f, 0.17f);
                pen.Ring(0.64f, 0.36f, 0.17f);
                pen.Line(0.4f, 0.6f, 0.6f, 0.4f);
                break;
            case "play":
                pen.Triangle((0.32f, 0.2f), (0.32f, 0.8f), (0.82f, 0.5f));
                break;
            case "pause":
                pen.Bar(0.27f, 0.2f, 0.43f, 0.8f);
                pen.Bar(0.57f, 0.2f, 0.73f, 0.8f);
                break;
            case "mute":
                pen.Speaker();
                pen.Line(0.64f, 0.38f, 0.86f, 0.62f);
                pen.Line(0.86f, 0.38f, 0.64f, 0.62f);
                break;
            case "sound":
                pen.Speaker();
                // Both arcs are centred on the cone's right edge at x 0.5 and open to the right,
                // reaching x 0.66 and 0.8 at mid-stroke.
                pen.Arc(0.5f, 0.5f, 0.16f, -50, 50);
                pen.Arc(0.5f, 0.5f, 0.3f, -50, 50);
                break;
            case "check":
                pen.Polyline((0.2f, 0.52f), (0.42f, 0.74f), (0.8f, 0.3f));
                break;
            case "spinner":
                // One turn per second. The remainder is taken in double before the cast, so the
                // angle stays precise at large times: 2.25 s gives 810 % 360 = 90, an arc from 90
                // to 360 degrees with a quarter left open.
                float start = (float)(time * 360 % 360);
                pen.Arc(0.5f, 0.5f, 0.38f, start, start + 270);
                break;
            case "picture":
                pen.RoundBox(0.14f, 0.22f, 0.86f, 0.78f, 0.06f);
                pen.Disc(0.36f, 0.4f, 0.07f);
                pen.Polyline((0.2f, 0.72f), (0.45f, 0.5f), (0.6f, 0.62f), (0.7f, 0.54f), (0.82f, 0.68f));
                break;
            case "folder":
                // The tab reaches down to y 0.4 and the body starts at 0.3, so the two overlap and
                // read as one shape.
                pen.Bar(0.1f, 0.2f, 0.46f, 0.4f);
                pen.Bar(0.1f, 0.3f, 0.9f, 0.82f);
                break;
            case "folder-open":
                pen.Bar(0.1f, 0.2f, 0.42f, 0.34f);
                pen.Bar(0.1f, 0.28f, 0.8f, 0.4f);
                pen.Bar(0.1f, 0.28f, 0.18f, 0.82f);

                // The front flap, tilted open, apart from the back by a thin gap.
                pen.Triangle((0.28f, 0.47f), (0.96f, 0.47f), (0.84f, 0.82f));
                // Shares the diagonal (0.28, 0.47) to (0.84, 0.82) with the triangle above;
                // together they fill the slanted flap. The back's top bar ends at y 0.4, which
                // leaves the gap of 0.07.
                pen.Triangle((0.28f, 0.47f), (0.84f, 0.82f), (0.16f, 0.82f));
                break;
            case "chevron-right":
                pen.Polyline((0.38f, 0.22f), (0.66f, 0.5f), (0.38f, 0.78f));
                break;
            case "chevron-down":
                pen.Polyline((0.22f, 0.38f), (0.5f, 0.66f), (0.78f, 0.38f));
                break;
            default:
                // Add is true only the first time. The name is recorded even with no subscriber,
                // so a handler attached later is not told of it.
                if (Reported.Add(name))
                {
                    UnknownIcon?.Invoke(name);
                }

                break;
        }
    }

    /// <summary>Strokes in the unit square of one icon; positions 0..1 with y down.</summary>
    private readonly struct Pen(Vector2 origin, float size, Color color)
    {
        /// <summary>
        /// In pixels: 8.5% of the side, but at least 1.5 so small icons stay visible. The floor
        /// applies below about 17.6 pixels; a 24-pixel icon gets 2.04.
        /// </summary>
        private float Stroke => MathF.Max(1.5f, size * 0.085f);

        public void Line(float x0, float y0, float x1, float y1, float weight = 1)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            // The weight multiplies after the floor, so a 1.3 line stays thicker than its
            // neighbours at the smallest sizes too.
            float w = Stroke * weight;
            Shapes.Capsule(a, b, w, color);
        }

        public void Polyline(params (float X, float Y)[] points)
        {
            // Joins neighbours only and does not close the path; fewer than two points draw
            // nothing.
            for (int i = 0; i + 1 < points.Length; i++)
            {
                Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y);
            }
        }

        /// <summary>
        /// The radius is the middle of the stroke: r 0.23 at size 100 spans 18.75 to 27.25 pixels.
        /// </summary>
        public void Ring(float cx, float cy, float r) =>
            Shapes.Band(P(cx, cy), (r * size) - (Stroke / 2), (r * size) + (Stroke / 2), 0, 360, color);

        public void Arc(float cx, float cy, float r, float fromDegrees, float toDegrees)
        {
            Shapes.Band(P(cx, cy), (r * size) - (Stroke / 2), (r * size) + (Stroke / 2), fromDegrees, toDegrees, color);
            // Rounds both ends with a disc as wide as the band, centred on its middle radius. With
            // y down, positive angles lead downwards from the right.
            foreach (var deg in (ReadOnlySpan<float>)[fromDegrees, toDegrees])
            {
                float a = deg * MathF.PI / 180f;
                Shapes.Disc(P(cx, cy) + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * size), Stroke / 2, color);
            }
        }

        public void Disc(float cx, float cy, float r) => Shapes.Disc(P(cx, cy), r * size, color);

        /// <summary>
        /// Takes the top-left corner first, then the bottom-right; swapped corners would give a
        /// negative width or height.
        /// </summary>
        public void Bar(float x0, float y0, float x1, float y1)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            Shapes.Fill(new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), size * 0.04f, color);
        }

        public void RoundBox(float x0, float y0, float x1, float y1, float radius)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            Shapes.Stroke(new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), radius * size, Stroke, color);
        }

        public void Triangle((float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
        {
            var pa = P(a.X, a.Y);
            var pb = P(b.X, b.Y);
            var pc = P(c.X, c.Y);
            // Callers pass both windings: on screen "play" runs counter-clockwise and the first
            // flap triangle of "folder-open" clockwise, so Shapes.Polygon has to accept either.
            Shapes.Polygon([pa, pb, pc], color);
        }

        public void Sparkle(float cx, float cy, float r)
        {
            // Four thin triangles point up, down, left and right, each on a base half of r wide
            // through the centre, which makes a four-pointed star.
            Triangle((cx - (r * 0.25f), cy), (cx, cy - r), (cx + (r * 0.25f), cy));
            Triangle((cx - (r * 0.25f), cy), (cx, cy + r), (cx + (r * 0.25f), cy));
            Triangle((cx, cy - (r * 0.25f)), (cx - r, cy), (cx, cy + (r * 0.25f)));
            Triangle((cx, cy - (r * 0.25f)), (cx + r, cy), (cx, cy + (r * 0.25f)));
        }

        public void Speaker()
        {
            var a = P(0.14f, 0.38f);
            var b = P(0.3f, 0.62f);
            Shapes.Polygon([a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y)], color);
            // The cone is a four-sided shape cut into two triangles. It starts at x 0.29, inside
            // the box that ends at 0.3, so no seam shows between them.
            Triangle((0.29f, 0.38f), (0.5f, 0.18f), (0.5f, 0.82f));
            Triangle((0.29f, 0.38f), (0.5f, 0.82f), (0.29f, 0.62f));
        }

        private Vector2 P(float x, float y) => origin + new Vector2(x * size, y * size);
    }
}
