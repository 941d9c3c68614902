namespace Veltaro.Engine.UI;

/// <summary>Lines of a label at one font size, as the renderer draws them.</summary>
public sealed record TextLayout(float FontSize, IReadOnlyList<string> Lines, float LineHeight, bool Fits)
{
    public float Height => Lines.Count * LineHeight;

    /// <summary>
    /// The most characters laid out of one text: far more than any box of the app shows, so a text
    /// longer than that (a field of a catalogue can hold megabytes) costs no more to lay out, and is
    /// cut there with an ellipsis.
    /// </summary>
    public const int MaxCharacters = 4096;

    /// <summary>
    /// Greedy word wrap; when <paramref name="cut"/> is set, a word wider than the box is broken over
    /// lines and the lines beyond the box end with an ellipsis.
    /// Only the first <see cref="MaxCharacters"/> characters are looked at; a longer text never fits.
    /// </summary>
    public static TextLayout Build(string text, float fontSize, float width, float height, bool wrap, int maxLines, ITextMeasurer m, bool cut)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(m);
        float lineHeight = m.Measure("Ag", fontSize).Y;
        var lines = new List<string>();
        bool fits = true;
        if (text.Length > MaxCharacters)
        {
            text = Bounded(text, MaxCharacters) + Label.Ellipsis;
            fits = false;
        }

        int allowed = (int)MathF.Max(1, MathF.Floor((height + 0.01f) / lineHeight));
        if (maxLines > 0)
        {
            allowed = Math.Min(allowed, maxLines);
        }

        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                if (m.Measure(paragraph, fontSize).X > width)
                {
                    fits = false;
                }

                continue;
            }

            var words = paragraph.Split(' ');
            string line = string.Empty;
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Measure(candidate, fontSize).X <= width)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }
                else if (!cut)
                {
                    // A single word wider than the box: a smaller size may fit it whole.
                    fits = false;
                }

                // A word wider than the box (a name without spaces, an address) goes on over the next
                // lines, broken where it stops fitting, instead of being cut on its first line. Only in
                // the layout that is drawn: one that looks for a fitting size keeps the word whole.
                line = word;
                while (cut && lines.Count <= allowed && m.Measure(line, fontSize).X > width)
                {
                    int take = FittingLength(line, width, fontSize, m);
                    lines.Add(line[..take]);
                    line = line[take..];
                }

                if (lines.Count > allowed)
                {
                    // The lines beyond the box are never shown: the rest is not laid out.
                    break;
                }
            }

            lines.Add(line);
            if (lines.Count > allowed)
            {
                break;
            }
        }

        if (lines.Count > allowed)
        {
            fits = false;
        }

        if (cut)
        {
            if (lines.Count > allowed)
            {
                lines.RemoveRange(allowed, lines.Count - allowed);
                lines[^1] = Shorten(lines[^1] + Label.Ellipsis, width, fontSize, m);
            }

            for (int i = 0; i < lines.Count; i++)
            {
                if (m.Measure(lines[i], fontSize).X > width)
                {
                    lines[i] = Shorten(lines[i], width, fontSize, m);
                }
            }
        }

        return new TextLayout(fontSize, lines, lineHeight, fits);
    }

    /// <summary>
    /// One line of <paramref name="text"/> in <paramref name="width"/>: the text itself when it fits, else
    /// its longest beginning that fits followed by an ellipsis. Bounded like <see cref="Build"/>.
    /// </summary>
    public static string FitLine(string text, float fontSize, float width, ITextMeasurer m)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(m);
        if (text.Length <= MaxCharacters && m.Measure(text, fontSize).X <= width)
        {
            return text;
        }

        return Shorten(Bounded(text, MaxCharacters) + Label.Ellipsis, width, fontSize, m);
    }

    /// <summary>At most <paramref name="most"/> characters of the text's beginning, never half of a surrogate pair.</summary>
    public static string Bounded(string text, int most)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= most)
        {
            return text;
        }

        int cut = most > 0 && char.IsHighSurrogate(text[most - 1]) ? most - 1 : most;
        return text[..cut];
    }

    /// <summary>
    /// The longest beginning of the line that fits with an ellipsis after it, found by halving (a width
    /// grows with every character added), so a long line costs a few measurements rather than one per character.
    /// </summary>
    private static string Shorten(string line, float width, float fontSize, ITextMeasurer m)
    {
        string body = line.EndsWith(Label.Ellipsis, StringComparison.Ordinal) ? line[..^1] : line;
        int low = 0, high = body.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (m.Measure(Prefix(body, mid) + Label.Ellipsis, fontSize).X <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return Prefix(body, low) + Label.Ellipsis;
    }

    private static string Prefix(string body, int length) => Bounded(body, length).TrimEnd();

    /// <summary>
    /// How many characters of <paramref name="word"/> (wider than the box) fill one line: at least one
    /// character, never half of a surrogate pair. Found by doubling then halving, so a long word costs a
    /// few measurements of about a line's length each.
    /// </summary>
    private static int FittingLength(string word, float width, float fontSize, ITextMeasurer m)
    {
        int low = 0, high = Math.Min(word.Length, 16);
        while (high < word.Length && m.Measure(word[..high], fontSize).X <= width)
        {
            low = high;
            high = Math.Min(word.Length, high * 2);
        }

        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (m.Measure(word[..mid], fontSize).X <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        if (low > 0 && char.IsHighSurrogate(word[low - 1]))
        {
            low--;
        }

        return low > 0 ? low : char.IsHighSurrogate(word[0]) && word.Length > 1 ? 2 : 1;
    }
}
