using System.Numerics;
using System.Text;
using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.UI;

/// <summary>
/// Text in a rectangle. With <see cref="enableAutoSizing"/> the font size is the largest in
/// [<see cref="fontSizeMin"/>, <see cref="fontSizeMax"/>] at which the text fits; at the minimum, text that
/// still does not fit is wrapped and ends with "…". The tag <c>&lt;sprite=0&gt;</c> draws the first icon of
/// <see cref="spriteAsset"/> inline.
/// </summary>
public sealed class Label : Graphic
{
    public const string Ellipsis = "…";

    public string text = string.Empty;

    public float fontSize = 18;

    public bool enableAutoSizing;

    public float fontSizeMin = 10;

    public float fontSizeMax = 24;

    public bool bold;

    public TextAlign alignment = TextAlign.Left;

    /// <summary>Wrap at word boundaries to the rectangle's width.</summary>
    public bool wordWrapping = true;

    /// <summary>At most this many lines; further text is cut with an ellipsis. 0 = as many as fit.</summary>
    public int maxLines;

    /// <summary>Inner margins in canvas units: left, top, right, bottom.</summary>
    public Vector4 margin;

    /// <summary>Inline icons for the &lt;sprite=N&gt; tag; entry N is drawn at the height of a line.</summary>
    public List<Picture> spriteAsset = [];

    /// <summary>Named vector icons for the &lt;sprite=N&gt; tag when no picture is given.</summary>
    public List<string> spriteIcons = [];

    public Label()
    {
        raycastTarget = false;
    }

    /// <summary>The text without markup tags, as read by people and by the script runner.</summary>
    public string plainText => StripTags(text);

    /// <summary>Height the wrapped text takes at the current (or auto-sized) font size, margins excluded.</summary>
    public float preferredHeight => Layout().Height;

    /// <summary>Lays the text out in the current rectangle: font size, lines and total height.</summary>
    public TextLayout Layout()
    {
        var measurer = world.TryGetService<ITextMeasurer>() ?? EstimatingTextMeasurer.Instance;
        var box = gameObject.Rect?.size ?? new Vector2(float.MaxValue, float.MaxValue);
        float w = MathF.Max(1, box.X - margin.X - margin.Z);
        float h = MathF.Max(1, box.Y - margin.Y - margin.W);
        // Only a beginning of a very long text can be shown; tags are stripped from no more than that.
        string plain = StripTags(TextLayout.Bounded(text, 2 * TextLayout.MaxCharacters));
        if (text.Length > 2 * TextLayout.MaxCharacters && plain.Length <= TextLayout.MaxCharacters)
        {
            plain += Ellipsis;
        }

        if (!enableAutoSizing)
        {
            return TextLayout.Build(plain, fontSize, w, h, wordWrapping, maxLines, measurer, cut: true);
        }

        for (float size = fontSizeMax; size > fontSizeMin; size -= 1)
        {
            var attempt = TextLayout.Build(plain, size, w, h, wordWrapping, maxLines, measurer, cut: false);
            if (attempt.Fits)
            {
                return attempt;
            }
        }

        return TextLayout.Build(plain, fontSizeMin, w, h, wordWrapping, maxLines, measurer, cut: true);
    }

    /// <summary>Removes rich-text tags; an inline icon tag reads as nothing.</summary>
    public static string StripTags(string s)
    {
        if (s.IndexOf('<') < 0)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        int i = 0;

        // The first ">" at or after the last "<" looked at; it stays the answer for every "<" before it,
        // so a text of many "<" is searched once, not once for each.
        int close = -2;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                if (close < i)
                {
                    close = s.IndexOf('>', i);
                }

                if (close < 0)
                {
                    // No tag can close after here: the rest is plain, and is not searched again for every "<".
                    sb.Append(s, i, s.Length - i);
                    break;
                }

                if (IsTag(s.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }

            sb.Append(s[i]);
            i++;
        }

        return sb.ToString().TrimEnd();
    }

    private static bool IsTag(ReadOnlySpan<char> inner) =>
        inner.StartsWith("sprite", StringComparison.Ordinal) || inner is "b" or "/b" or "i" or "/i" ||
        inner.StartsWith("color", StringComparison.Ordinal) || inner.StartsWith("/color", StringComparison.Ordinal);

    /// <summary>Whether the text carries an inline icon tag, and which.</summary>
    public int InlineSpriteIndex()
    {
        int at = text.IndexOf("<sprite=", StringComparison.Ordinal);
        if (at < 0)
        {
            return -1;
        }

        int end = text.IndexOf('>', at);
        return end > at && int.TryParse(text.AsSpan(at + 8, end - at - 8), out int n) ? n : -1;
    }
}
