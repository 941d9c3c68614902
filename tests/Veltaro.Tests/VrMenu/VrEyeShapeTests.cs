/*
 * Checks the two-eye projection against window shape, first with the real menu grid and then with
 * a single point. The first test collects the grid's corners and the outer edges of its page
 * arrows in world space, projects them through EyeProjection for both eyes, with and without
 * lenses, and requires them to stay inside the eye's picture. The second compares a tall or larger
 * window with a 960×540 one and needs only a bare camera.
 */
using System.Numerics;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Tests.VrMenu;

/// <summary>
/// The grid in front of the user, with its page arrows, fits each eye whatever the window's shape: a tall eye
/// (a 1280×1024 screen in full screen gives 640×1024) sees as wide as one of a 16:9 window, more upwards and
/// downwards; a 16:9 window is drawn exactly as before.
/// </summary>
public class VrEyeShapeTests
{
    [Theory]
    [InlineData(960, 540, 60)]
    [InlineData(960, 540, 70)]
    [InlineData(1280, 1024, 60)]
    [InlineData(1280, 1024, 70)]
    [InlineData(1024, 1280, 60)]
    [InlineData(1920, 1080, 60)]
    [InlineData(2560, 1080, 60)]
    public void TheGridAndItsPageArrows_FitBothEyes(int width, int height, float fieldOfView)
    {
        using var w = VrWorld.Start(12, vrHome: true);
        w.World.Advance(2);
        Assert.True(w.Ui.isMenuShowing);
        var camera = w.Refs.mainCamera.GetComponent<Camera>()!;
        camera.fieldOfView = fieldOfView;
        var grid = w.Vr.grid1.GetComponent<VrPanelSurface>()!;
        var t = grid.transform;
        // Half the panel's width as a world vector, scaled because worldSize is multiplied by the
        // transform's own scale; centre plus or minus this and the matching up vector gives the
        // corners.
        var right = t.right * (grid.worldSize.X / 2 * t.lossyScale.X);
        var up = t.up * (grid.worldSize.Y / 2 * t.lossyScale.Y);
        var points = new List<(string Name, Vector3 At)>
        {
            ("top left", t.position - right + up), ("top right", t.position + right + up),
            ("bottom left", t.position - right - up), ("bottom right", t.position + right - up),
        };
        // The button lists also hold arrows that belong elsewhere, so only those parented to this
        // grid are kept.
        foreach (var arrow in w.Vr.pageBackButtons.Concat(w.Vr.pageForwardButtons).Where(b => b.gameObject.Parent == w.Vr.grid1))
        {
            var target = arrow.gameObject.GetComponent<GazeTarget>()!;
            // The sign is -1 for an arrow left of the grid's centre and 1 for one right of it, so
            // half the target's width is added away from the grid and the outermost edge is
            // tested.
            var outwards = arrow.gameObject.Transform.right * (target.size.X / 2 * MathF.Sign(Vector3.Dot(arrow.gameObject.Transform.position - t.position, t.right)));
            points.Add((target.label + " outer edge", arrow.gameObject.Transform.position + outwards));
        }

        // Four corners and two arrows. Without this count, a filter that matched no arrow would
        // let the test pass on the corners alone.
        Assert.Equal(6, points.Count);
        foreach (bool lens in new[] { false, true })
        {
            var view = new EyeProjection(width, height, true, lens);
            // -1 is the left eye and 1 the right.
            foreach (float eye in new[] { -1f, 1f })
            {
                var v = view.Viewport(eye);
                foreach (var (name, at) in points)
                {
                    var p = view.ToWindow(camera, at, eye);
                    // A point that cannot be projected comes back null and fails too. X is held to
                    // the eye's own part of the window, Y to the full window height.
                    Assert.True(p is { } q && q.X >= v.X && q.X <= v.X + v.Width && q.Y >= 0 && q.Y <= height,
                        $"{width}×{height}, {fieldOfView}°, lens {lens}, eye {eye}: the grid's {name} is out of the eye's picture ({p})");
                }
            }
        }
    }

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1024, 1280)]
    [InlineData(1920, 1080)]
    public void ATallEye_SeesAsWideAsOneOfA16To9Window_AndA16To9WindowIsUnchanged(int width, int height)
    {
        var world = new Veltaro.Engine.World();
        var camera = new Veltaro.Engine.SceneObject("Camera", world).AddComponent<Camera>();
        camera.fieldOfView = 60;
        var wide = new EyeProjection(960, 540, true, false);
        var other = new EyeProjection(width, height, true, false);
        // Half of 60° is 30°, or π/6. One eye of a 960×540 window is 480×540, and at that shape
        // the vertical view must be exactly the camera's own; the next line asks the same of a
        // 1280×1024 view with the last argument false.
        Assert.Equal(MathF.Tan(MathF.PI / 6), EyeProjection.TanHalfHeight(60, 480f / 540, true));
        Assert.Equal(MathF.Tan(MathF.PI / 6), EyeProjection.TanHalfHeight(60, 1280f / 1024, false));

        // A point 20° to the side lands at the same part of the eye's width in both.
        var point = new Vector3(MathF.Sin(MathF.PI / 9), 0, MathF.Cos(MathF.PI / 9)) * 2.4f;
        // Position within the left eye's picture as a fraction of its width. Eyes of 480 and 640
        // pixels can only be compared this way, as pixel positions differ even when the view is
        // equally wide.
        float Across(EyeProjection view)
        {
            var v = view.Viewport(-1);
            return (view.ToWindow(camera, point, -1)!.Value.X - v.X) / v.Width;
        }

        Assert.Equal(Across(wide), Across(other), 3);
    }
}
