using System.Globalization;

namespace Veltaro.DemoServer;

/// <summary>The answer to a Range header for a file of known length.</summary>
internal readonly record struct ByteRange(ByteRangeKind Kind, long Start, long End)
{
    public long Length => End - Start + 1;

    public static ByteRange Whole { get; } = new(ByteRangeKind.Whole, 0, -1);

    /// <summary>
    /// Reads a single "bytes=" range. A header that is malformed, uses another unit or asks for several
    /// ranges is ignored (the whole file is sent, which HTTP allows); a well-formed range that starts at
    /// or beyond the end cannot be satisfied.
    /// </summary>
    public static ByteRange Parse(string? header, long fileLength)
    {
        if (string.IsNullOrWhiteSpace(header))
        {
            return Whole;
        }

        var text = header.Trim();
        const string Unit = "bytes=";
        if (!text.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || text.Contains(',', StringComparison.Ordinal))
        {
            return Whole;
        }

        var rangeText = text[Unit.Length..].Trim();
        var dash = rangeText.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return Whole;
        }

        var first = rangeText[..dash].Trim();
        var last = rangeText[(dash + 1)..].Trim();

        if (first.Length == 0)
        {
            // Suffix form: the last N bytes.
            if (!TryParseDigits(last, out var suffix))
            {
                return Whole;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return Unsatisfiable;
            }

            return new ByteRange(ByteRangeKind.Part, Math.Max(0, fileLength - suffix), fileLength - 1);
        }

        if (!TryParseDigits(first, out var start))
        {
            return Whole;
        }

        long end;
        if (last.Length == 0)
        {
            end = long.MaxValue;
        }
        else if (!TryParseDigits(last, out end) || end < start)
        {
            return Whole;
        }

        if (start >= fileLength)
        {
            return Unsatisfiable;
        }

        return new ByteRange(ByteRangeKind.Part, start, Math.Min(end, fileLength - 1));
    }

    private static ByteRange Unsatisfiable => new(ByteRangeKind.Unsatisfiable, 0, -1);

    private static bool TryParseDigits(string text, out long value)
    {
        value = 0;
        return text.Length > 0
            && text.All(char.IsAsciiDigit)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
