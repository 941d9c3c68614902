/*
 * Turns one touch at a time, the resting pointer and the mouse wheel into widget actions.
 * ProcessTouches records a press in shared fields, then either lets it grow into a scroll drag or
 * hands it to Activate on release; CancelPress wipes that record and also runs from OnDisable.
 * Process handles touches first, so ProcessHover already sees this frame's drag state. Positions
 * arrive in pixels while scrolling and option rows use canvas units, hence the divisions by the
 * canvas scale factor.
 */
using System.Numerics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.UI;

// The pointer: a touch pressed and released on a widget, a drag that scrolls and coasts, the hover under
// the resting pointer, and the mouse wheel over a scroll view.
public sealed partial class EventSystem
{
    /// <summary>Pixels a touch must travel before it counts as a drag rather than a tap.</summary>
    public float dragThresholdPixels = 8;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float wheelStep = 80;

    /// <summary>
    /// Id of the touch being followed, null between presses; other touches are ignored until this
    /// one ends or is canceled.
    /// </summary>
    private int? trackedTouch;

    private Vector2 touchStart;

    private Component? pressTarget;

    private ScrollView? dragScroll;

    private bool dragging;

    private float dragVelocity;

    /// <summary>The button under the resting pointer (for the pointer cursor and hover states).</summary>
    public Button? HoveredButton { get; private set; }

    private void ProcessTouches(IInput input)
    {
        foreach (var t in input.Touches)
        {
            if (trackedTouch is null && t.Phase == TouchPhase.Began)
            {
                trackedTouch = t.Id;
                touchStart = t.Position;
                dragging = false;
                dragVelocity = 0;
                var (target, scroll) = HitTest(t.Position);
                pressTarget = target;
                // Without an enabled vertical scroll view the touch cannot become a drag, so it
                // still counts as a tap however far it moves, provided it ends on the same widget.
                dragScroll = scroll is { vertical: true, enabled: true } ? scroll : null;
                if (target is Button b && b.interactable)
                {
                    b.isPressed = true;
                }

                // Pressing anything but a text field ends typing at once, so the field's onEndEdit
                // callbacks run before the pressed button's click on release.
                if (target is not InputField && FocusedInput is not null)
                {
                    SetFocus(null);
                }

                SetFocusedButton(null);
                continue;
            }

            if (t.Id != trackedTouch)
            {
                continue;
            }

            if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                if (!dragging && dragScroll is not null && Vector2.Distance(t.Position, touchStart) > dragThresholdPixels)
                {
                    dragging = true;
                    dragScroll.isDragging = true;
                    dragScroll.velocity = 0;
                    // From here the gesture belongs to the scroll view: the button stops looking
                    // pressed, and the release below sets a coasting speed instead of activating
                    // it.
                    if (pressTarget is Button pb)
                    {
                        pb.isPressed = false;
                    }
                }

                if (dragging && dragScroll is not null)
                {
                    float scale = CanvasScaleOf(dragScroll);
                    float delta = t.DeltaPosition.Y / scale;
                    dragScroll.ScrollBy(delta);
                    // The floor of one millisecond keeps a zero frame time from causing a division
                    // by zero.
                    float dt = (float)Math.Max(world.DeltaTime, 1e-3);
                    // Blends in each frame's speed so that one jerky frame does not decide the
                    // coasting alone: a steady 100 units per second from rest gives 40, then 64,
                    // then 78.4.
                    dragVelocity = (0.6f * dragVelocity) + (0.4f * (delta / dt));
                }
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (dragging && dragScroll is not null)
                {
                    dragScroll.isDragging = false;
                    dragScroll.velocity = t.Phase == TouchPhase.Ended ? dragVelocity : 0;
                }
                else if (t.Phase == TouchPhase.Ended && pressTarget is not null)
                {
                    // Tests again at the release point, so sliding off the widget abandons the
                    // tap. The rows of an open dropdown resolve to the dropdown itself, so picking
                    // an option passes this check.
                    var (under, _) = HitTest(t.Position);
                    if (under == pressTarget)
                    {
                        Activate(pressTarget, t.Position);
                    }
                }

                // Must come last, since it clears the target and scroll view used above; it leaves
                // the coasting velocity alone.
                CancelPress();
            }
        }
    }

    private void Activate(Component target, Vector2 pixel)
    {
        switch (target)
        {
            case Button b:
                // Cleared before the click, so handlers already find the button released.
                b.isPressed = false;
                b.Click();
                break;
            case InputField f when f.interactable:
                SetFocus(f);
                break;
            case Dropdown d when d.interactable:
                if (d.isExpanded)
                {
                    var canvas = CanvasOf(d);
                    var p = pixel / (canvas?.scaleFactor ?? 1);
                    // Stays -1 when the point is on no option row, which closes the list without
                    // choosing.
                    int chosen = -1;
                    for (int i = 0; i < d.options.Count; i++)
                    {
                        if (d.OptionRect(i).Contains(p))
                        {
                            chosen = i;
                        }
                    }

                    if (chosen >= 0)
                    {
                        d.Select(chosen);
                    }
                    else
                    {
                        d.Hide();
                    }
                }
                else
                {
                    d.Show();
                }

                break;
        }
    }

    private void CancelPress()
    {
        if (pressTarget is Button b)
        {
            b.isPressed = false;
        }

        if (dragScroll is not null)
        {
            dragScroll.isDragging = false;
        }

        trackedTouch = null;
        pressTarget = null;
        dragScroll = null;
        dragging = false;
    }

    private void ProcessHover(IInput input)
    {
        var pointer = input.PointerPosition;
        if (pointer is null || dragging)
        {
            // No hover while a drag scrolls, so buttons passing under the pointer do not light up.
            SetHover(null);
            return;
        }

        var (target, _) = HitTest(pointer.Value);
        SetHover(target as Button is { interactable: true } hb ? hb : null);
    }

    private void SetHover(Button? b)
    {
        if (HoveredButton == b)
        {
            return;
        }

        // The old button's flag is cleared before the new one's is set, so this class leaves at
        // most one button hovered.
        if (HoveredButton is not null)
        {
            HoveredButton.isHovered = false;
        }

        HoveredButton = b;
        if (b is not null)
        {
            b.isHovered = true;
        }
    }

    private void ProcessWheel(IInput input)
    {
        if (input.MouseWheel == 0)
        {
            return;
        }

        // Without a pointer position the first touch decides which scroll view the wheel moves.
        var at = input.PointerPosition ?? (input.Touches.Count > 0 ? input.Touches[0].Position : (Vector2?)null);
        if (at is null)
        {
            return;
        }

        var (_, scroll) = HitTest(at.Value);
        if (scroll is { vertical: true, enabled: true })
        {
            // Stops any coasting first, so the wheel step is not mixed with leftover speed; at the
            // default step, one positive notch scrolls by -80.
            scroll.velocity = 0;
            scroll.ScrollBy(-input.MouseWheel * wheelStep);
        }
    }
}
