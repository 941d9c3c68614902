using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine.UI;

public class RectTransformTests
{
    [Fact]
    public void Rectangles_are_placed_by_anchors_pivots_offsets_and_scales_down_the_tree()
    {
        var root = new SceneObject("Canvas", new World());
        root.AddRect().RootSize = new Vector2(540, 960);
        root.Rect!.Stretch();

        // A panel inset 20 on each side, its right half scaled by 2 about its pivot at the left edge.
        var panel = root.CreateChild("Panel");
        panel.Rect!.Stretch(20, 20, 20, 20);
        var half = panel.CreateChild("Half");
        var h = half.Rect!;
        h.anchorMin = new Vector2(0.5f, 0);
        h.anchorMax = new Vector2(1, 1);
        h.pivot = new Vector2(0, 0.5f);
        h.sizeDelta = Vector2.Zero;
        h.localScale = new Vector2(2, 2);
        var pin = half.CreateChild("Pin");
        pin.Rect!.Pin(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 30));

        Assert.Equal(new Rect(20, 20, 500, 920), panel.Rect.WorldRect);
        // Half: 250 × 920 from x = 270, doubled about its left-middle pivot (270, 480).
        Assert.Equal(new Rect(270, -440, 500, 1840), half.Rect!.WorldRect);
        // Pin: its top-right corner 10 units (20 after the scale) in from Half's top-right corner.
        Assert.Equal(new Rect(670, 1320, 80, 60), pin.Rect.WorldRect);

        // Placing each rectangle from its parent's frame, as a walk down the tree does, gives the same.
        var frame = root.Rect.Frame;
        foreach (var o in new[] { panel, half, pin })
        {
            frame = o.Rect!.FrameWithin(frame);
            Assert.Equal(o.Rect.WorldRect, o.Rect.RectIn(frame));
            Assert.Equal(o.Rect.WorldPivot, (frame.Pivot, frame.Scale));
            Assert.Equal(o.Rect.size, frame.Size);
        }
    }
}
