using System.Numerics;
using Raylib_cs;
using Veltaro.Engine;
using Veltaro.Engine.UI;
using Image = Veltaro.Engine.UI.Image;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Draws the 2D menus: each canvas in sorting order, its objects depth first in child order, only the
/// shown ones; scroll views clip their content (nested ones to the intersection); open dropdown lists
/// are drawn last, over everything. Positions come from <see cref="RectTransform.WorldRect"/> through
/// <see cref="ScreenSpace"/>. Main thread, between BeginDrawing and EndDrawing, modelview in pixels.
/// </summary>
public sealed class UiRenderer(FontAtlas fonts, TextureCache textures, LabelLayouts layouts) : IDisposable
{
    private static readonly Color PlaceholderFill = new(38, 45, 56, 255);
    private static readonly Color PlaceholderMark = new(58, 67, 80, 255);
    private static readonly Color FocusRing = new(255, 255, 255, 220);
    private static readonly Color ListBackground = new(30, 35, 45, 250);
    private static readonly Color ListOutline = new(52, 60, 74, 255);
    private static readonly Color ListSelected = new(255, 176, 32, 56);
    private static readonly Color CaptionText = new(242, 244, 247, 255);
    private static readonly Color PlaceholderText = new(120, 128, 140, 255);

    private readonly Dictionary<Graphic, Button> tints = new(ReferenceEqualityComparer.Instance);
    private readonly TriangleBatch batch = new();
    private readonly List<(Dropdown Dropdown, ScreenSpace Space)> openLists = [];
    private Rectangle screen;
    private Rectangle? activeScissor;
    private double time;

    /// <summary>Seconds a focused field's caret is shown, and then as long hidden.</summary>
    public const double CaretHalfBlinkSeconds = 0.53;

    /// <summary>Draws <paramref name="canvases"/> (already sorted) on a framebuffer of the given size; <paramref name="now"/> in seconds.</summary>
    public void Draw(IReadOnlyList<Canvas> canvases, int width, int height, double now)
    {
        time = now;
        screen = new Rectangle(0, 0, width, height);
        openLists.Clear();
        var outer = Shapes.Batch;
        Shapes.Batch = batch;
        try
        {
            foreach (var canvas in canvases)
            {
                tints.Clear();
                DrawObject(canvas.gameObject, ScreenSpace.Of(canvas), screen, null, false);
                SetScissor(null);
            }

            foreach (var (dropdown, space) in openLists)
            {
                DrawOptionList(dropdown, space);
            }
        }
        finally
        {
            batch.Flush();
            Shapes.Batch = outer;
        }
    }

    /// <summary>Lets go of the GL buffers of the menus' triangles.</summary>
    public void Dispose() => batch.Dispose();

    /// <summary>Whether a focused field's caret is shown at <paramref name="time"/> (seconds): it blinks, shown first.</summary>
    public static bool CaretShown(double time) => Math.Floor(time / CaretHalfBlinkSeconds) % 2 == 0;

    /// <summary>When, after <paramref name="time"/>, a focused field's caret next appears or goes.</summary>
    public static double NextCaretTurn(double time) => (Math.Floor(time / CaretHalfBlinkSeconds) + 1) * CaretHalfBlinkSeconds;

    /// <summary>The shown canvases of <paramref name="world"/> in the order they are drawn (by sorting order).</summary>
    public static List<Canvas> Canvases(World world)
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

    /// <summary>
    /// Whether one of <paramref name="canvases"/> shows an opaque, square-cornered panel over the whole
    /// framebuffer, so that nothing drawn before the menus can be seen. Only objects that themselves cover
    /// the window are looked into (a panel smaller than the window, or inside a scroll view's clip, cannot
    /// hold one that covers it in this app's layouts), so this costs a few objects, not the whole tree; a
    /// cover it misses is only drawn over, never lost.
    /// </summary>
    public static bool CoversWindow(IReadOnlyList<Canvas> canvases, int width, int height)
    {
        var window = new Rectangle(0, 0, width, height);
        foreach (var canvas in canvases)
        {
            if (HasCover(canvas.gameObject, ScreenSpace.Of(canvas), window))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasCover(SceneObject o, ScreenSpace space, Rectangle window)
    {
        if (!o.activeSelf || o.IsDestroyed || o.Rect is not { } rect || !ScreenSpace.Covers(space.ToPixels(rect.WorldRect), window))
        {
            return false;
        }

        foreach (var c in o.Components)
        {
            // A button's picture changes with its state (hovered, pressed, disabled), so it is never taken as a cover.
            if (c is Image { isActiveAndEnabled: true, sprite: null, icon: null, showPlaceholder: false } image
                && image.color.A == 255 && image.cornerRadius <= 0 && o.GetComponent<Button>() is null)
            {
                return true;
            }
        }

        if (o.GetComponent<ScrollView>() is { isActiveAndEnabled: true })
        {
            return false;
        }

        foreach (var child in o.Children)
        {
            if (HasCover(child, space, window))
            {
                return true;
            }
        }

        return false;
    }

    // Raylib's Rectangle has no equality of its own, and the runtime's default for a struct of floats
    // compares boxed fields through reflection: on this walk of every object that cost more than the drawing.
    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    // parentFrame: where the parent's rectangle sits, handed down so that each rectangle is placed from
    // its parent's instead of from the root again (null when the parent has none).
    /// <param name="isRow">
    /// Whether a vertical or grid layout places the object: a row (or cell) holds everything under it, so one outside the
    /// clip is passed over with its whole subtree (most rows of a long list lie outside it).
    /// </param>
    private void DrawObject(SceneObject o, ScreenSpace space, Rectangle clip, WorldFrame? parentFrame, bool isRow)
    {
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        var rect = o.Rect;
        WorldFrame? frame = rect is null ? null : parentFrame is { } pf ? rect.FrameWithin(pf) : rect.Frame;
        Rectangle px = frame is { } f ? space.ToPixels(rect!.RectIn(f)) : default;
        bool visible = rect is not null && ScreenSpace.Overlaps(px, clip);
        if (!visible && isRow && rect is not null)
        {
            return;
        }

        // Most objects of a long list lie outside the clip: one look through the components finds the
        // button tints (a button may come after the picture it tints), a clipping scroll view and anything
        // drawn over the children; drawing needs a second look only for the shown ones.
        var components = o.Components;
        bool clips = false, over = false, rows = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button b:
                    if (b.targetGraphic is { } g)
                    {
                        tints[g] = b;
                    }

                    over |= b.hasFocus;
                    break;
                case ScrollView view:
                    clips |= view.isActiveAndEnabled;
                    break;
                case VerticalLayout layout:
                    rows |= layout.isActiveAndEnabled;
                    break;
                case GridLayout grid:
                    rows |= grid.isActiveAndEnabled;
                    break;
                case InputField field:
                    over |= field.isFocused;
                    break;
            }
        }

        if (visible)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }

                switch (c)
                {
                    case Image image:
                        DrawImage(image, px, space);
                        break;
                    case Label label:
                        DrawLabel(label, space);
                        break;
                    case ProgressBar bar:
                        DrawProgress(bar, px, space);
                        break;
                    case Dropdown dropdown:
                        DrawDropdown(dropdown, px, space);
                        break;
                    case InputField { textComponent: null } field:
                        DrawOwnFieldText(field, px, space);
                        break;
                }
            }
        }

        var children = o.Children;
        var childClip = clips && rect is not null ? ScreenSpace.Intersect(clip, px) : clip;
        if (children.Count > 0 && !ScreenSpace.IsEmpty(childClip))
        {
            SetScissor(Same(childClip, screen) ? null : childClip);
            for (int i = 0; i < children.Count; i++)
            {
                DrawObject(children[i], space, childClip, frame, rows);
            }

            SetScissor(Same(clip, screen) ? null : clip);
        }

        if (!visible || !over)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is InputField { isActiveAndEnabled: true, isFocused: true } field)
            {
                DrawCaret(field, px, space);
            }
            else if (c is Button { isActiveAndEnabled: true, hasFocus: true } button)
            {
                float radius = space.Length(button.targetGraphic?.cornerRadius ?? 0);
                var ring = new Rectangle(px.X - 3, px.Y - 3, px.Width + 6, px.Height + 6);
                Shapes.Stroke(ring, radius + 3, 2, FocusRing);
            }
        }
    }

    private Color Tinted(Graphic g) =>
        tints.TryGetValue(g, out var button) ? Paint.Multiply(g.color, button.CurrentTint) : Paint.ToRay(g.color);

    private void DrawImage(Image image, Rectangle px, ScreenSpace space)
    {
        var color = Tinted(image);
        if (color.A == 0)
        {
            return;
        }

        float radius = space.Length(image.cornerRadius);
        if (image.icon is not null)
        {
            IconPainter.Draw(image.icon, px, color, time);
            return;
        }

        if (image.sprite is null)
        {
            if (image.showPlaceholder)
            {
                Shapes.Fill(px, radius, Paint.WithAlpha(PlaceholderFill, color.A / 255f));
                float mark = MathF.Min(px.Width, px.Height) * 0.4f;
                IconPainter.Draw("picture", new Rectangle(px.X + ((px.Width - mark) / 2), px.Y + ((px.Height - mark) / 2), mark, mark), Paint.WithAlpha(PlaceholderMark, color.A / 255f), time);
            }
            else if (color.A == 255 && radius <= 0 && activeScissor is null && ScreenSpace.Covers(px, screen))
            {
                // An opaque panel over the whole window hides all drawn before it. A software rasteriser
                // clears the window for a fraction of what shading every pixel of it costs (a third of a
                // menu frame's work here), so it is cleared to the panel's colour instead.
                batch.Flush();
                ColourClear.Clear(color);
            }
            else
            {
                Shapes.Fill(px, radius, color);
            }

            return;
        }

        var texture = textures.Get(image.sprite, time);
        var (dest, uv) = Fit(image.fit, px, image.sprite.Aspect);
        Shapes.FillTextured(dest, MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2), color, texture.Id, uv);
    }

    /// <summary>Where a picture of <paramref name="aspect"/> (width ÷ height) goes in <paramref name="box"/>, and which part of it shows.</summary>
    public static (Rectangle Dest, Rectangle Uv) Fit(ImageFit fit, Rectangle box, float aspect)
    {
        var full = new Rectangle(0, 0, 1, 1);
        if (box.Width <= 0 || box.Height <= 0 || aspect <= 0 || fit == ImageFit.Stretch)
        {
            return (box, full);
        }

        float boxAspect = box.Width / box.Height;
        if (fit == ImageFit.Cover)
        {
            // Crop the picture's longer side so it fills the box without distortion.
            return aspect > boxAspect
                ? (box, new Rectangle((1 - (boxAspect / aspect)) / 2, 0, boxAspect / aspect, 1))
                : (box, new Rectangle(0, (1 - (aspect / boxAspect)) / 2, 1, aspect / boxAspect));
        }

        if (aspect > boxAspect)
        {
            float h = box.Width / aspect;
            return (new Rectangle(box.X, box.Y + ((box.Height - h) / 2), box.Width, h), full);
        }

        float w = box.Height * aspect;
        return (new Rectangle(box.X + ((box.Width - w) / 2), box.Y, w, box.Height), full);
    }

    private void DrawLabel(Label label, ScreenSpace space)
    {
        var color = Tinted(label);
        if (color.A == 0 || label.gameObject.Rect is not { } rt)
        {
            return;
        }

        var layout = layouts.Get(label);
        var r = rt.WorldRect;
        var m = label.margin;
        float left = r.X + m.X, right = r.XMax - m.Z, top = r.YMax - m.Y, bottom = r.Y + m.W;
        float block = layout.Height;
        float startTop = label.alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => top,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => bottom + block,
            _ => ((top + bottom) / 2) + (block / 2),
        };

        int sprite = label.InlineSpriteIndex();
        float iconSize = layout.LineHeight * 0.85f;
        float iconGap = layout.FontSize * 0.3f;
        float pxSize = space.Length(layout.FontSize);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            bool last = i == layout.Lines.Count - 1;
            float width = fonts.Width(line, layout.FontSize, label.bold);
            float groupWidth = width + (last && sprite >= 0 ? iconGap + iconSize : 0);
            float x = label.alignment switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (left + right - groupWidth) / 2,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => right - groupWidth,
                _ => left,
            };
            float lineTop = startTop - (i * layout.LineHeight);
            var at = space.ToPixels(new Vector2(x, lineTop));
            float end = fonts.Draw(line, at, pxSize, color, label.bold);
            if (last && sprite >= 0)
            {
                float s = space.Length(iconSize);
                var box = new Rectangle(end + space.Length(iconGap), at.Y + ((space.Length(layout.LineHeight) - s) / 2), s, s);
                DrawInlineSprite(label, sprite, box, color);
            }
        }
    }

    private void DrawInlineSprite(Label label, int index, Rectangle box, Color color)
    {
        if (index < label.spriteAsset.Count)
        {
            var picture = label.spriteAsset[index];
            var texture = textures.Get(picture, time);
            var (dest, uv) = Fit(ImageFit.Contain, box, picture.Aspect);
            Shapes.FillTextured(dest, 0, Color.White, texture.Id, uv);
        }
        else if (index < label.spriteIcons.Count)
        {
            IconPainter.Draw(label.spriteIcons[index], box, color, time);
        }
    }

    private void DrawProgress(ProgressBar bar, Rectangle px, ScreenSpace space)
    {
        float radius = space.Length(bar.cornerRadius);
        Shapes.Fill(px, radius, Tinted(bar));
        var fill = Paint.ToRay(bar.fillColor);
        if (bar.indeterminate)
        {
            float phase = (float)(time * 0.8 % 1.3) - 0.3f;
            var stripe = ScreenSpace.Intersect(new Rectangle(px.X + (phase * px.Width), px.Y, px.Width * 0.3f, px.Height), px);
            Shapes.Fill(stripe, radius, fill);
        }
        else if (bar.value > 0)
        {
            Shapes.Fill(new Rectangle(px.X, px.Y, px.Width * bar.value, px.Height), radius, fill);
        }
    }

    private void DrawDropdown(Dropdown dropdown, Rectangle px, ScreenSpace space)
    {
        string caption = dropdown.CaptionText;
        bool captionShownByChild = dropdown.gameObject.GetComponentsInChildren<Label>().Any(l => l.plainText.Trim() == caption.Trim());
        float size = Math.Clamp(px.Height / space.Scale * 0.42f, 12, 20);
        float arrow = MathF.Min(px.Height * 0.4f, space.Length(16));
        if (!captionShownByChild && caption.Length > 0)
        {
            float lineH = space.Length(size * FontAtlas.LineFactor);
            var at = new Vector2(px.X + space.Length(12), px.Y + ((px.Height - lineH) / 2));
            fonts.Draw(Fitting(caption, size, (px.Width / space.Scale) - 24 - (arrow / space.Scale) - 8, false), at, space.Length(size), dropdown.interactable ? CaptionText : PlaceholderText, false);
        }

        var arrowBox = new Rectangle(px.X + px.Width - space.Length(12) - arrow, px.Y + ((px.Height - arrow) / 2), arrow, arrow);
        DrawChevron(arrowBox, dropdown.isExpanded, dropdown.interactable ? CaptionText : PlaceholderText);
        if (dropdown.isExpanded)
        {
            openLists.Add((dropdown, space));
        }
    }

    private static void DrawChevron(Rectangle box, bool up, Color color)
    {
        float w = MathF.Max(1.5f, box.Width * 0.14f);
        float yTop = box.Y + (box.Height * 0.35f), yBottom = box.Y + (box.Height * 0.65f);
        var a = new Vector2(box.X + (box.Width * 0.15f), up ? yBottom : yTop);
        var tip = new Vector2(box.X + (box.Width * 0.5f), up ? yTop : yBottom);
        var b = new Vector2(box.X + (box.Width * 0.85f), up ? yBottom : yTop);
        Shapes.Capsule(a, tip, w, color);
        Shapes.Capsule(tip, b, w, color);
    }

    private void DrawOptionList(Dropdown dropdown, ScreenSpace space)
    {
        if (!dropdown.isActiveAndEnabled || dropdown.options.Count == 0)
        {
            return;
        }

        var list = space.ToPixels(DropdownListLayout.ListRect(dropdown));
        Shapes.Fill(list, space.Length(6), ListBackground);
        float size = Math.Clamp(list.Height / dropdown.options.Count / space.Scale * 0.42f, 12, 20);
        for (int i = 0; i < dropdown.options.Count; i++)
        {
            var row = space.ToPixels(DropdownListLayout.OptionRect(dropdown, i));
            if (i == dropdown.value)
            {
                Shapes.Fill(row, space.Length(6), ListSelected);
            }

            float lineH = space.Length(size * FontAtlas.LineFactor);
            var at = new Vector2(row.X + space.Length(12), row.Y + ((row.Height - lineH) / 2));
            fonts.Draw(Fitting(dropdown.options[i], size, (row.Width / space.Scale) - 24, false), at, space.Length(size), CaptionText, false);
        }

        Shapes.Stroke(list, space.Length(6), 1, ListOutline);
    }

    private void DrawOwnFieldText(InputField field, Rectangle px, ScreenSpace space)
    {
        bool empty = field.text.Length == 0;
        string shown = empty ? field.placeholderComponent is null ? field.placeholder : string.Empty : field.text;
        if (shown.Length == 0)
        {
            return;
        }

        float size = OwnFieldFontSize(px, space);
        float lineH = space.Length(size * FontAtlas.LineFactor);
        var at = new Vector2(px.X + space.Length(12), px.Y + ((px.Height - lineH) / 2));
        fonts.Draw(shown, at, space.Length(size), empty ? PlaceholderText : CaptionText, false);
    }

    private static float OwnFieldFontSize(Rectangle px, ScreenSpace space) => Math.Clamp(px.Height / space.Scale * 0.45f, 12, 20);

    private void DrawCaret(InputField field, Rectangle px, ScreenSpace space)
    {
        if (!CaretShown(time))
        {
            return;
        }

        string text = field.text;
        int caret = Math.Clamp(field.caretPosition, 0, text.Length);
        float x, top, height;
        if (field.textComponent is { gameObject.Rect: { } rt } label)
        {
            // One-line field: the caret sits in the label's first line, placed by the label's alignment.
            var layout = layouts.Get(label);
            var r = rt.WorldRect;
            var m = label.margin;
            float left = r.X + m.X, right = r.XMax - m.Z, rTop = r.YMax - m.Y, rBottom = r.Y + m.W;
            string line = layout.Lines.Count > 0 ? layout.Lines[0] : string.Empty;
            float lineWidth = fonts.Width(line, layout.FontSize, label.bold);
            float prefix = fonts.Width(text[..Math.Min(caret, line.Length)], layout.FontSize, label.bold);
            float start = label.alignment switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (left + right - lineWidth) / 2,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => right - lineWidth,
                _ => left,
            };
            float lineTop = label.alignment switch
            {
                TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rTop,
                TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rBottom + layout.LineHeight,
                _ => ((rTop + rBottom) / 2) + (layout.LineHeight / 2),
            };
            var p = space.ToPixels(new Vector2(start + prefix, lineTop));
            x = p.X;
            top = p.Y + space.Length(layout.LineHeight * 0.1f);
            height = space.Length(layout.LineHeight * 0.8f);
        }
        else
        {
            float size = OwnFieldFontSize(px, space);
            x = px.X + space.Length(12) + space.Length(fonts.Width(text[..caret], size, false));
            height = space.Length(size * FontAtlas.LineFactor * 0.8f);
            top = px.Y + ((px.Height - height) / 2);
        }

        var caretColor = field.textComponent is { } tc ? Paint.ToRay(tc.color) : CaptionText;
        batch.Flush();
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), top, MathF.Max(1, space.Length(1.5f)), height), caretColor);
    }

    private string Fitting(string text, float size, float width, bool bold)
    {
        using (fonts.UseBold(bold))
        {
            return TextLayout.FitLine(text, size, width, fonts);
        }
    }

    /// <summary>
    /// Clips drawing to <paramref name="clip"/> (pixels, top-left origin), or stops clipping for null. Set
    /// through rlgl rather than BeginScissorMode: that one rescales by the DPI factor, and these rectangles
    /// are already in framebuffer pixels.
    /// </summary>
    private void SetScissor(Rectangle? clip)
    {
        if (clip is { } wanted ? activeScissor is { } current && Same(wanted, current) : activeScissor is null)
        {
            return;
        }

        batch.Flush();
        activeScissor = clip;
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return;
        }

        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.X + c.Width), y1 = (int)MathF.Ceiling(c.Y + c.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, (int)screen.Height - y1, x1 - x0, y1 - y0);
    }
}
