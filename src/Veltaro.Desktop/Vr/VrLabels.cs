using System.Numerics;
using Raylib_cs;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Vr;

/// <summary>
/// The texts the VR view draws on its 3D panels, as they land in the window: for each shown label of a shown
/// panel whose centre is in the picture, its text, the lines drawn (cut with an ellipsis where it is cut), the
/// height of its glyphs in window pixels (the font's full height, ascenders to descenders, at the label's
/// centre in the left eye, lenses included) and its box in the window. Main thread.
/// </summary>
public static class VrLabels
{
    public sealed record DrawnLabel(string Text, IReadOnlyList<string> Lines, Vector3 Position, float HeightPx, Rectangle Box, string Panel);

    /// <summary>The labels drawn in <paramref name="world"/>'s last frame seen as <paramref name="view"/>.</summary>
    public static List<DrawnLabel> List(World world, EyeProjection view)
    {
        var result = new List<DrawnLabel>();
        if (Camera.main is not { } camera)
        {
            return result;
        }

        float eye = view.Stereo ? -1 : 0;
        var fonts = world.TryGetService<ITextMeasurer>() as FontAtlas;
        foreach (var label in world.ActiveComponents<Label>())
        {
            var o = label.gameObject;
            if (label.color.A == 0 || label.plainText.Trim().Length == 0 || PanelOf(o) is not { enabled: true } surface)
            {
                continue;
            }

            TextLayout layout;
            using (fonts?.UseBold(label.bold))
            {
                layout = label.Layout();
            }

            var pt = surface.transform;
            var centre = pt.TransformPoint(surface.LocalPointOf(o));
            float half = layout.FontSize * surface.metresPerUnit * MathF.Abs(pt.lossyScale.Y) / 2;
            if (view.ToWindow(camera, centre, eye) is null
                || view.ToWindow(camera, centre + (pt.up * half), eye) is not { } top
                || view.ToWindow(camera, centre - (pt.up * half), eye) is not { } bottom)
            {
                continue;
            }

            result.Add(new DrawnLabel(label.plainText, layout.Lines, centre, Vector2.Distance(top, bottom), BoxOf(o, surface, camera, view, eye), o.Path));
        }

        return result;
    }

    /// <summary>The window box around the label's rectangle (the parts of it in the picture).</summary>
    private static Rectangle BoxOf(SceneObject o, VrPanelSurface surface, Camera camera, EyeProjection view, float eye)
    {
        var r = o.Rect!.WorldRect;
        var pt = surface.transform;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (cx, cy) in new[] { (r.X, r.Y), (r.XMax, r.Y), (r.X, r.YMax), (r.XMax, r.YMax) })
        {
            var local = new Vector3((cx - (surface.canvasSize.X / 2)) * surface.metresPerUnit, (cy - (surface.canvasSize.Y / 2)) * surface.metresPerUnit, -0.004f);
            if (view.ToWindow(camera, pt.TransformPoint(local), eye) is { } p)
            {
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }

        return x0 > x1 ? default : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static VrPanelSurface? PanelOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<VrPanelSurface>() is { } surface)
            {
                return surface;
            }
        }

        return null;
    }
}
