using System.Numerics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.UI;

/// <summary>
/// Routes touches, the mouse wheel and the keyboard to the 2D widgets: a touch that begins and ends on a
/// button clicks it, a drag over a scroll view scrolls it (and coasts on release), a tap on a text field
/// focuses it and typing goes there, Tab and Shift+Tab move a visible focus through the buttons and Enter
/// clicks the focused one. Only active while its object is; the VR routing replaces it.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels a touch must travel before it counts as a drag rather than a tap.</summary>
    public float dragThresholdPixels = 8;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float wheelStep = 80;

    private int? trackedTouch;
    private Vector2 touchStart;
    private Component? pressTarget;
    private ScrollView? dragScroll;
    private bool dragging;
    private float dragVelocity;
    private Button? focusedButton;

    /// <summary>The active event system of the current world.</summary>
    public static EventSystem? current => World.CurrentOrNull?.GetSingleton<EventSystem>();

    /// <summary>The text field that receives typing, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    public Button? FocusedButton => focusedButton;

    /// <summary>The button under the resting pointer (for the pointer cursor and hover states).</summary>
    public Button? HoveredButton { get; private set; }

    /// <summary>Gives the keyboard focus to a text field (null clears it).</summary>
    public void SetFocus(InputField? field)
    {
        if (FocusedInput == field)
        {
            return;
        }

        var old = FocusedInput;
        FocusedInput = field;
        old?.Blur();
        field?.Focus();
    }

    /// <summary>
    /// Moves the visible keyboard focus to <paramref name="button"/> (null clears it), as Tab would; Enter
    /// then clicks it. A focused text field is left as it is: clear it first for Enter to reach the button.
    /// </summary>
    public void FocusButton(Button? button) => SetFocusedButton(button);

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

    /// <summary>
    /// The buttons Tab moves through, in drawing order: visible, interactable, and reachable, which means a
    /// touch at the centre of the button's visible part would land on it. A button left shown under a
    /// full-screen panel drawn after it (the list under the detail screen, the screen under a message) is
    /// passed over, as a finger could not press it either.
    /// </summary>
    public List<Button> FocusableButtons()
    {
        var result = new List<Button>();
        foreach (var canvas in Canvases())
        {
            foreach (var b in canvas.gameObject.GetComponentsInChildren<Button>())
            {
                if (b.interactable && b.isActiveAndEnabled && VisiblePart(b) is { } part
                    && HitTest(part.Center * canvas.scaleFactor).Target == b)
                {
                    result.Add(b);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// True in the frame where the back key was spent on leaving a focused text field (as a phone's back
    /// key first closes its on-screen keyboard); the app's own back handling then leaves that press alone.
    /// </summary>
    public bool BackKeyTaken { get; private set; }

    protected override void Awake() => world.SetSingleton(this);

    protected override void OnEnable()
    {
        world.SetSingleton(this);
        world.InputPhase += Process;
    }

    protected override void OnDisable()
    {
        world.InputPhase -= Process;
        CancelPress();
        SetHover(null);
        SetFocusedButton(null);
        if (world.GetSingleton<EventSystem>() == this)
        {
            world.SetSingleton<EventSystem>(null);
        }
    }

    private void Process()
    {
        BackKeyTaken = false;
        var input = world.Platform?.Input;
        if (input is null || !isActiveAndEnabled)
        {
            return;
        }

        ProcessTouches(input);
        ProcessHover(input);
        ProcessWheel(input);
        ProcessKeys(input);
    }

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
                dragScroll = scroll is { vertical: true, enabled: true } ? scroll : null;
                if (target is Button b && b.interactable)
                {
                    b.isPressed = true;
                }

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
                    float dt = (float)Math.Max(world.DeltaTime, 1e-3);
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
                    var (under, _) = HitTest(t.Position);
                    if (under == pressTarget)
                    {
                        Activate(pressTarget, t.Position);
                    }
                }

                CancelPress();
            }
        }
    }

    private void Activate(Component target, Vector2 pixel)
    {
        switch (target)
        {
            case Button b:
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

        var at = input.PointerPosition ?? (input.Touches.Count > 0 ? input.Touches[0].Position : (Vector2?)null);
        if (at is null)
        {
            return;
        }

        var (_, scroll) = HitTest(at.Value);
        if (scroll is { vertical: true, enabled: true })
        {
            scroll.velocity = 0;
            scroll.ScrollBy(-input.MouseWheel * wheelStep);
        }
    }

    private void ProcessKeys(IInput input)
    {
        if (FocusedInput is { } field)
        {
            if (!field.isActiveAndEnabled)
            {
                SetFocus(null);
            }
            else
            {
                if (input.TypedText.Length > 0)
                {
                    field.Type(input.TypedText);
                }

                if (input.WasKeyPressed(Key.Backspace))
                {
                    field.Backspace();
                }

                if (input.WasKeyPressed(Key.Delete))
                {
                    field.Delete();
                }

                if (input.WasKeyPressed(Key.Left))
                {
                    field.MoveCaret(-1);
                }

                if (input.WasKeyPressed(Key.Right))
                {
                    field.MoveCaret(1);
                }

                if (input.WasKeyPressed(Key.Home))
                {
                    field.MoveCaret(-field.text.Length);
                }

                if (input.WasKeyPressed(Key.End))
                {
                    field.MoveCaret(field.text.Length);
                }

                if (input.WasKeyPressed(Key.Enter))
                {
                    SetFocus(null);
                }

                if (input.BackPressed)
                {
                    SetFocus(null);
                    BackKeyTaken = true;
                }

                return;
            }
        }

        if (input.WasKeyPressed(Key.Tab))
        {
            var buttons = FocusableButtons();
            if (buttons.Count > 0)
            {
                int at = focusedButton is null ? -1 : buttons.IndexOf(focusedButton);
                bool back = input.IsKeyDown(Key.Shift);
                int next = at < 0 ? (back ? buttons.Count - 1 : 0) : (at + (back ? -1 : 1) + buttons.Count) % buttons.Count;
                SetFocusedButton(buttons[next]);
            }
        }
        else if (input.WasKeyPressed(Key.Enter) && focusedButton is not null)
        {
            if (focusedButton.isActiveAndEnabled && focusedButton.interactable)
            {
                focusedButton.Click();
            }
            else
            {
                SetFocusedButton(null);
            }
        }

        if (focusedButton is not null && !focusedButton.isActiveAndEnabled)
        {
            SetFocusedButton(null);
        }
    }

    private void SetFocusedButton(Button? b)
    {
        if (focusedButton is not null)
        {
            focusedButton.hasFocus = false;
        }

        focusedButton = b;
        if (b is not null)
        {
            b.hasFocus = true;
        }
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
