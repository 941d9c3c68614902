using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, in the canvas' units with y pointing up. The rectangle is placed
/// by anchors (fractions of the parent's rectangle), a pivot (fraction of its own size), an anchored
/// position (pivot offset from the anchor reference point) and a size delta (added to the anchors' span).
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Scale about the pivot, applied to the rectangle and everything under it.</summary>
    public Vector2 localScale { get; set; } = Vector2.One;

    public RectTransform? parent => gameObject.Parent?.Rect;

    /// <summary>The size of the parent's rectangle, or of the canvas for a root.</summary>
    public Vector2 ParentSize => parent?.size ?? RootSize;

    /// <summary>For a root rectangle: the canvas size it lives in (set by <see cref="Canvas"/>).</summary>
    public Vector2 RootSize { get; set; } = new(540, 960);

    /// <summary>The rectangle's own width and height.</summary>
    public Vector2 size
    {
        get => SizeIn(ParentSize);

        set
        {
            var p = ParentSize;
            sizeDelta = new Vector2(value.X - ((anchorMax.X - anchorMin.X) * p.X), value.Y - ((anchorMax.Y - anchorMin.Y) * p.Y));
        }
    }

    public float width => size.X;

    public float height => size.Y;

    /// <summary>Own rectangle relative to the pivot (x, y = lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + (sizeDelta * pivot);
        }
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Pins to one point of the parent (anchor = pivot = <paramref name="anchor"/>) with a fixed size.</summary>
    public RectTransform Pin(Vector2 anchor, Vector2 position, Vector2 rectSize)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = position;
        sizeDelta = rectSize;
        return this;
    }

    /// <summary>Spans the parent's width at its top, with a fixed height; y moves it down from the top.</summary>
    public RectTransform TopStretch(float height, float y = 0, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, 1);
        anchorMax = new Vector2(1, 1);
        pivot = new Vector2(0.5f, 1);
        sizeDelta = new Vector2(-(left + right), height);
        anchoredPosition = new Vector2((left - right) / 2, -y);
        return this;
    }

    /// <summary>The pivot in canvas space and the scale that applies to this rectangle.</summary>
    public (Vector2 Pivot, Vector2 Scale) WorldPivot
    {
        get
        {
            var (p, s, _) = World();
            return (p, s);
        }
    }

    /// <summary>The rectangle in canvas space, scale applied, y up.</summary>
    public Rect WorldRect
    {
        get
        {
            return RectIn(World());
        }
    }

    /// <summary>
    /// This rectangle's <see cref="WorldFrame"/> given its parent's, without walking up the parents again:
    /// for a walk down the tree that places every rectangle it meets.
    /// </summary>
    public WorldFrame FrameWithin(WorldFrame parentFrame)
    {
        if (parent is not { } up)
        {
            return World();
        }

        return new WorldFrame(parentFrame.Pivot + (parentFrame.Scale * PivotIn(parentFrame.Size, up.pivot)), parentFrame.Scale * localScale, SizeIn(parentFrame.Size));
    }

    /// <summary>This rectangle in canvas space; <paramref name="frame"/> is its own <see cref="WorldFrame"/>.</summary>
    public Rect RectIn(WorldFrame frame)
    {
        var sz = frame.Size * frame.Scale;
        return new Rect(frame.Pivot.X - (pivot.X * sz.X), frame.Pivot.Y - (pivot.Y * sz.Y), sz.X, sz.Y);
    }

    /// <summary>This rectangle's place in canvas space.</summary>
    public WorldFrame Frame => World();

    // Pivot, scale and own size in canvas space, found in one walk up the parents: each level works out
    // its size and place from its parent's once (asking a parent for its size and its place separately
    // would walk the chain again for each, at every level).
    private WorldFrame World()
    {
        if (parent is not { } up)
        {
            // A root is laid out over a canvas of RootSize whose lower-left corner is the origin.
            var refPoint = RootSize * (anchorMin + ((anchorMax - anchorMin) * pivot));
            return new WorldFrame(refPoint + anchoredPosition, localScale, SizeIn(RootSize));
        }

        return FrameWithin(up.World());
    }

    private Vector2 SizeIn(Vector2 p) =>
        new(((anchorMax.X - anchorMin.X) * p.X) + sizeDelta.X, ((anchorMax.Y - anchorMin.Y) * p.Y) + sizeDelta.Y);

    private Vector2 PivotIn(Vector2 p, Vector2 parentPivot)
    {
        var lowerLeft = -parentPivot * p;
        var refPoint = lowerLeft + new Vector2(
            p.X * (anchorMin.X + ((anchorMax.X - anchorMin.X) * pivot.X)),
            p.Y * (anchorMin.Y + ((anchorMax.Y - anchorMin.Y) * pivot.Y)));
        return refPoint + anchoredPosition;
    }

    internal RectTransform CloneFor(SceneObject owner) => new(owner)
    {
        anchorMin = anchorMin,
        anchorMax = anchorMax,
        pivot = pivot,
        anchoredPosition = anchoredPosition,
        sizeDelta = sizeDelta,
        localScale = localScale,
        RootSize = RootSize,
    };
}

/// <summary>
/// Where a rectangle sits in canvas space: its pivot, the scale that applies to it (its own times its
/// parents') and its own size before that scale.
/// </summary>
public readonly record struct WorldFrame(Vector2 Pivot, Vector2 Scale, Vector2 Size);
