using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>
/// Stacks the visible children top to bottom in child order. Each child keeps its height; with
/// <see cref="controlChildWidth"/> it takes the full inner width. With <see cref="fitContentHeight"/> this
/// rectangle's height becomes the children's total, so a scroll view knows its range.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float spacing;

    /// <summary>Inner padding: left, top, right, bottom.</summary>
    public Vector4 padding;

    public bool controlChildWidth = true;

    public bool fitContentHeight = true;

    private int builtFrame = -1;

    /// <summary>Lays the children out now (nested layouts first), as the frame's layout pass would.</summary>
    public void Rebuild()
    {
        var rect = gameObject.Rect;
        if (rect is null)
        {
            return;
        }

        float y = padding.Y;
        bool any = false;
        foreach (var child in gameObject.Children)
        {
            if (!child.activeSelf || child.IsPendingDestroy || child.Rect is null)
            {
                continue;
            }

            child.GetComponent<VerticalLayout>()?.Rebuild();
            var r = child.Rect;
            float h = r.height;
            r.anchorMin = new Vector2(controlChildWidth ? 0 : r.anchorMin.X, 1);
            r.anchorMax = new Vector2(controlChildWidth ? 1 : r.anchorMax.X, 1);
            r.pivot = new Vector2(r.pivot.X, 1);
            if (controlChildWidth)
            {
                r.pivot = new Vector2(0.5f, 1);
                r.sizeDelta = new Vector2(-(padding.X + padding.Z), h);
                r.anchoredPosition = new Vector2((padding.X - padding.Z) / 2, -y);
            }
            else
            {
                r.sizeDelta = r.sizeDelta with { Y = h };
                r.anchoredPosition = r.anchoredPosition with { Y = -y };
            }

            y += h + spacing;
            any = true;
        }

        if (any)
        {
            y -= spacing;
        }

        y += padding.W;
        if (fitContentHeight)
        {
            var s = rect.size;
            rect.size = new Vector2(s.X, y);
        }

        builtFrame = world.FrameCount;
    }

    protected override void LateUpdate()
    {
        if (builtFrame != world.FrameCount)
        {
            Rebuild();
        }
    }
}
