using System.Numerics;
using System.Runtime.CompilerServices;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// <see cref="Label.Layout"/> results kept per label until something that shapes them changes (text, sizes,
/// margins, rectangle, face or the font atlas), so a still screen does not re-wrap every label every frame.
/// </summary>
public sealed class LabelLayouts(FontAtlas fonts)
{
    private readonly ConditionalWeakTable<Label, Entry> cache = [];

    public TextLayout Get(Label label)
    {
        var key = new LayoutKey(label.text, label.fontSize, label.enableAutoSizing, label.fontSizeMin, label.fontSizeMax, label.bold,
            label.wordWrapping, label.maxLines, label.margin, label.gameObject.Rect?.size ?? Vector2.Zero, fonts.Version);
        if (cache.TryGetValue(label, out var entry) && entry.Key == key)
        {
            return entry.Layout;
        }

        TextLayout layout;
        using (fonts.UseBold(label.bold))
        {
            layout = label.Layout();
        }

        cache.AddOrUpdate(label, new Entry(key, layout));
        return layout;
    }

    private readonly record struct LayoutKey(string Text, float Size, bool Auto, float Min, float Max, bool Bold, bool Wrap, int MaxLines, Vector4 Margin, Vector2 Box, int FontVersion);

    private sealed record Entry(LayoutKey Key, TextLayout Layout);
}
