using System.Numerics;

namespace Veltaro.Engine.UI;

// Hit testing: which widget and scroll view lie under a pixel, the canvas highest in sorting order winning
// and an open dropdown's options above the widgets under them, each child clipped by its scroll views.
public sealed partial class EventSystem
{
    /// <summary>The topmost widget that takes touches at <paramref name="pixel"/> (y up), with the scroll view around it.</summary>
    public (Component? Target, ScrollView? Scroll) HitTest(Vector2 pixel)
    {
        (Component? Target, ScrollView? Scroll) best = (null, null);
        foreach (var canvas in Canvases())
        {
            var p = pixel / canvas.scaleFactor;
            var open = OpenDropdownAt(canvas, p);
            if (open is not null)
            {
                best = (open, null);
                continue;
            }

            var hit = Walk(canvas.gameObject, p, new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2), null);
            if (hit.Graphic is not null)
            {
                best = (Handler(hit.Graphic.gameObject), hit.Scroll);
            }
        }

        return best;
    }

    private List<Canvas> Canvases()
    {
        var list = new List<Canvas>();
        foreach (var root in world.Roots)
        {
            if (root.activeInHierarchy && root.GetComponent<Canvas>() is { enabled: true } c)
            {
                list.Add(c);
            }
        }

        list.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        return list;
    }

    private static Dropdown? OpenDropdownAt(Canvas canvas, Vector2 p)
    {
        foreach (var d in canvas.gameObject.GetComponentsInChildren<Dropdown>())
        {
            if (!d.isExpanded)
            {
                continue;
            }

            for (int i = 0; i < d.options.Count; i++)
            {
                if (d.OptionRect(i).Contains(p))
                {
                    return d;
                }
            }
        }

        return null;
    }

    private static (Graphic? Graphic, ScrollView? Scroll) Walk(SceneObject o, Vector2 p, Rect clip, ScrollView? scroll)
    {
        if (!o.activeSelf || o.Rect is null)
        {
            return (null, null);
        }

        (Graphic? Graphic, ScrollView? Scroll) hit = (null, null);
        var rect = o.Rect.WorldRect;
        if (o.GetComponent<ScrollView>() is { } sv && sv.enabled)
        {
            clip = clip.Intersect(rect);
            scroll = sv;
        }

        if (clip.Contains(p) && rect.Contains(p))
        {
            foreach (var c in o.Components)
            {
                if (c is Graphic { raycastTarget: true, isActiveAndEnabled: true } g)
                {
                    hit = (g, scroll);
                }
            }
        }

        foreach (var child in o.Children)
        {
            var h = Walk(child, p, clip, scroll);
            if (h.Graphic is not null)
            {
                hit = h;
            }
        }

        return hit;
    }

    /// <summary>The widget a touch on this object operates: the nearest button, field or dropdown above it.</summary>
    private static Component? Handler(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            foreach (var c in x.Components)
            {
                if (c is (Button or InputField or Dropdown) && c.isActiveAndEnabled)
                {
                    return c;
                }
            }

            if (x.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        // A graphic that takes touches without a handler still blocks what lies behind it.
        return o.GetComponent<Graphic>();
    }

    private static Canvas? CanvasOf(Component c)
    {
        for (var x = c.gameObject; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    private static float CanvasScaleOf(Component c) => CanvasOf(c)?.scaleFactor ?? 1;

    /// <summary>The part of the widget's rectangle inside its canvas and every scroll view's viewport on the way up (canvas units), or null when none of it is.</summary>
    private static Rect? VisiblePart(Component c)
    {
        var rect = c.gameObject.Rect?.WorldRect;
        if (rect is null)
        {
            return null;
        }

        var part = rect.Value;
        for (var x = c.gameObject.Parent; x is not null; x = x.Parent)
        {
            if ((x.GetComponent<ScrollView>() is { enabled: true } || x.GetComponent<Canvas>() is not null) && x.Rect is not null)
            {
                part = part.Intersect(x.Rect.WorldRect);
                if (part.Width <= 0 || part.Height <= 0)
                {
                    return null;
                }
            }
        }

        return part.Width > 0 && part.Height > 0 ? part : null;
    }
}
