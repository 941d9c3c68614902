namespace Veltaro.Engine.UI;

/// <summary>Lines of a label at one font size, as the renderer draws them.</summary>
public sealed record TextLayout(float FontSize, IReadOnlyList<string> Lines, float LineHeight, bool Fits)
{
    public float Height => Lines.Count * LineHeight;

    /// <summary>Greedy word wrap; when <paramref name="cut"/> is set, lines beyond the box end with an ellipsis.</summary>
    public static TextLayout Build(string text, float fontSize, float width, float height, bool wrap, int maxLines, ITextMeasurer m, bool cut)
    {
        float lineHeight = m.Measure("Ag", fontSize).Y;
        var lines = new List<string>();
        bool fits = true;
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
                if (m.Measure(candidate, fontSize).X <= width || line.Length == 0)
                {
                    line = candidate;
                    if (m.Measure(line, fontSize).X > width)
                    {
                        // A single word wider than the box.
                        fits = false;
                    }
                }
                else
                {
                    lines.Add(line);
                    line = word;
                }
            }

            lines.Add(line);
        }

        int allowed = (int)MathF.Max(1, MathF.Floor((height + 0.01f) / lineHeight));
        if (maxLines > 0)
        {
            allowed = Math.Min(allowed, maxLines);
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

    private static string Shorten(string line, float width, float fontSize, ITextMeasurer m)
    {
        string body = line.EndsWith(Label.Ellipsis, StringComparison.Ordinal) ? line[..^1] : line;
        while (body.Length > 0 && m.Measure(body.TrimEnd() + Label.Ellipsis, fontSize).X > width)
        {
            body = body[..^1];
        }

        return body.TrimEnd() + Label.Ellipsis;
    }
}
