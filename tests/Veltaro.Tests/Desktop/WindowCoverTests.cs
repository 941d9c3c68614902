using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Desktop;

public class WindowCoverTests
{
    // A panel two levels under a 540 × 960 canvas, changed by one thing from an opaque, square panel over all of it.
    [Theory]
    [InlineData("opaque square panel", true)]
    [InlineData("round corners", false)]
    [InlineData("see-through", false)]
    [InlineData("a picture", false)]
    [InlineData("a placeholder", false)]
    [InlineData("a button's picture", false)]
    [InlineData("a pixel short of the window", false)]
    [InlineData("hidden", false)]
    [InlineData("image switched off", false)]
    [InlineData("inside a scroll view", false)]
    [InlineData("second canvas", true)]
    public void Only_an_opaque_square_panel_over_the_whole_window_hides_what_lies_behind(string variant, bool covers)
    {
        var world = new World();
        var canvases = new List<Canvas> { NewCanvas(world) };
        if (variant == "second canvas")
        {
            canvases.Add(NewCanvas(world));
        }

        var container = canvases[^1].gameObject.CreateChild("Screen");
        container.Rect!.Stretch();
        if (variant == "inside a scroll view")
        {
            container.AddComponent<ScrollView>();
        }

        var panel = container.CreateChild("Panel");
        panel.Rect!.Stretch(bottom: variant == "a pixel short of the window" ? 1 : 0);
        var image = panel.AddComponent<Image>();
        image.color = new Color(20, 24, 30, variant == "see-through" ? (byte)250 : (byte)255);
        image.cornerRadius = variant == "round corners" ? 10 : 0;
        image.showPlaceholder = variant == "a placeholder";
        image.enabled = variant != "image switched off";
        if (variant == "a picture")
        {
            image.sprite = new Picture(4, 4);
        }

        if (variant == "a button's picture")
        {
            panel.AddComponent<Button>().targetGraphic = image;
        }

        panel.SetActive(variant != "hidden");

        Assert.Equal(covers, UiRenderer.CoversWindow(canvases, 540, 960));
    }

    // Spheres as the renderer draws them, largest first: "video" has a picture, the others are flat covers
    // ("black" opaque, "veil" see-through); the answer is the index drawing starts at.
    [Theory]
    [InlineData("video", 0)]
    [InlineData("video black", 1)]
    [InlineData("video veil", 0)]
    [InlineData("video black veil", 1)]
    [InlineData("black video", 0)]
    [InlineData("video black black video", 2)]
    [InlineData("black", 0)]
    public void An_opaque_cover_sphere_leaves_out_the_spheres_it_hides(string spheres, int first)
    {
        var world = new World();
        var list = spheres.Split(' ').Select(kind =>
        {
            var sphere = new SceneObject(kind, world).AddComponent<SphereRenderer>();
            sphere.texture = kind == "video" ? new Picture(4, 2) : null;
            sphere.color = kind == "veil" ? new Color(0, 0, 0, 200) : kind == "black" ? Color.Black : Color.White;
            return sphere;
        }).ToList();

        Assert.Equal(first, SceneRenderer.FirstShown(list));
    }

    private static Canvas NewCanvas(World world)
    {
        var o = new SceneObject("Canvas", world);
        o.AddRect();
        var canvas = o.AddComponent<Canvas>();
        canvas.SetScreen(540, 960);
        return canvas;
    }
}
