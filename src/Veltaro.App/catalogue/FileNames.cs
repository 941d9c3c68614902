namespace Veltaro.App.Catalogue;

/// <summary>
/// Names of an entry's local files. Every name is built from <see cref="encodeString"/> of the
/// entry's identity plus a fixed ending, so it is a plain file name inside the data folder.
/// </summary>
public static class FileNames
{
    /// <summary>Ending of the stored thumbnail (PNG or JPEG data whatever the name says).</summary>
    public const string ThumbnailSuffix = "ShortThumbnail.jpg";

    /// <summary>Ending of a stored video.</summary>
    public const string VideoSuffix = "_video.mp4";

    /// <summary>Ending of a stored 360 photo.</summary>
    public const string PhotoSuffix = "_360Image.png";

    // Bytes escaped besides controls and non-ASCII: the ones that mean something in a path, a URL or a shell.
    private const string Escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// The file-name form of an identifier. Non-ASCII characters become "?" first (and so "perc3f"),
    /// a space becomes "+", control bytes and the characters above become "perc" and two lower-case
    /// hex digits. The result never holds a separator, so it cannot leave the folder it is used in.
    /// </summary>
    public static string encodeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int length = 0;
        foreach (char ch in text)
        {
            length += NeedsEscape(ch) ? 6 : 1;
        }

        if (length == text.Length && !text.Contains(' ', StringComparison.Ordinal))
        {
            return text;
        }

        return string.Create(length, text, static (result, text) =>
        {
            int at = 0;
            foreach (char ch in text)
            {
                // Per UTF-16 unit, as a 7-bit ASCII encoder does: a character outside the BMP gives "??".
                char c = char.IsAscii(ch) ? ch : '?';
                if (c == ' ')
                {
                    result[at++] = '+';
                }
                else if (NeedsEscape(c))
                {
                    "perc".CopyTo(result[at..]);
                    result[at + 4] = HexDigit(c >> 4);
                    result[at + 5] = HexDigit(c & 0xF);
                    at += 6;
                }
                else
                {
                    result[at++] = c;
                }
            }
        });
    }

    /// <summary>Stored thumbnail name of the entry whose encoded name is <paramref name="encodedName"/>.</summary>
    public static string Thumbnail(string encodedName) => encodedName + ThumbnailSuffix;

    /// <summary>Stored video name.</summary>
    public static string Video(string encodedName) => encodedName + VideoSuffix;

    /// <summary>Stored photo name.</summary>
    public static string Photo(string encodedName) => encodedName + PhotoSuffix;

    /// <summary>Whether the unit becomes "perc" and two hex digits (a non-ASCII unit is "?" first, so it does).</summary>
    private static bool NeedsEscape(char ch) => !char.IsAscii(ch) || ch < 0x20 || ch > 0x7E || Escaped.Contains(ch, StringComparison.Ordinal);

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);
}
