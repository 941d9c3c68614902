namespace Veltaro.Engine.UI;

/// <summary>
/// A vertical scroll view: this object's rectangle is the viewport, <see cref="content"/> (anchored to
/// the top) moves inside it and is clipped to it. <see cref="verticalNormalizedPosition"/> is 1 at the
/// top and 0 at the bottom. Scrolling by wheel or drag comes from the UI event system; a released drag
/// keeps going with <see cref="velocity"/> and slows down.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The moving rectangle; its pivot and anchors should be at the top.</summary>
    public RectTransform? content;

    /// <summary>Whether the user can scroll vertically.</summary>
    public bool vertical = true;

    /// <summary>Canvas units a second, positive = content moving up (towards the end of the list).</summary>
    public float velocity;

    /// <summary>Fraction of velocity kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    public bool inertia = true;

    /// <summary>Set by the event system while a finger drags the content.</summary>
    public bool isDragging { get; internal set; }

    public float ViewportHeight => gameObject.Rect?.height ?? 0;

    public float ContentHeight => content?.height ?? 0;

    /// <summary>How far the content can move: content height minus viewport height, never below 0.</summary>
    public float ScrollRange => MathF.Max(0, ContentHeight - ViewportHeight);

    /// <summary>Offset of the content's top below the viewport's top, in canvas units (0 = at the top).</summary>
    public float ScrollOffset
    {
        get => content?.anchoredPosition.Y ?? 0;
        set
        {
            if (content is not null)
            {
                content.anchoredPosition = content.anchoredPosition with { Y = Math.Clamp(value, 0, ScrollRange) };
            }
        }
    }

    public float verticalNormalizedPosition
    {
        get => ScrollRange <= 0 ? 1 : 1 - (ScrollOffset / ScrollRange);
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * ScrollRange;
    }

    /// <summary>Scrolls by <paramref name="delta"/> canvas units (positive = further down the list).</summary>
    public void ScrollBy(float delta)
    {
        if (vertical && enabled)
        {
            ScrollOffset += delta;
        }
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        if (!isDragging && inertia && MathF.Abs(velocity) > 1f && vertical)
        {
            float dt = (float)world.DeltaTime;
            ScrollOffset += velocity * dt;
            velocity *= MathF.Pow(decelerationRate, dt);
            if (ScrollOffset <= 0 || ScrollOffset >= ScrollRange)
            {
                velocity = 0;
            }
        }
        else if (!isDragging)
        {
            velocity = 0;
        }

        // Keep the content inside its range after the list shrinks.
        ScrollOffset = Math.Clamp(ScrollOffset, 0, ScrollRange);
    }
}
