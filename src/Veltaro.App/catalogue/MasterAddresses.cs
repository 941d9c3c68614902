using System.Text.Json;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Catalogue;

/// <summary>
/// How the app will treat each address written in a master file. A relative address is fine: it is
/// resolved against the master file's own address when the catalogue is read. An absolute http or
/// https address stays as it is. Any other scheme (file:, ftp:, a drive letter) is never fetched,
/// so the entry behaves as if it had no address: that is worth a warning.
/// </summary>
internal static class MasterAddresses
{
    private static readonly string[] ItemAddressKeys = ["mp4Url", "mp4Url2K", "streamUrl", "shortThumbnailUrl", "urlfor360Image"];

    private static readonly string[] CategoryAddressKeys = ["shortThumbnailUrl"];

    // Any absolute address will do: only whether a relative one resolves at all is asked of it.
    private static readonly Uri SomeMasterAddress = new("https://catalogue.invalid/folder/master.json");

    /// <summary>
    /// Looks at every address of the text. False, with no problems, when the text is not JSON or not
    /// an object with the arrays <c>Categories</c> and <c>Items</c>.
    /// </summary>
    public static bool TryCheck(ReadOnlyMemory<byte> utf8, out IReadOnlyList<MasterFileProblem> problems)
    {
        problems = [];
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MasterFileReader.MaxDepth });
        }
        catch (JsonException)
        {
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Categories", out JsonElement categories) || categories.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("Items", out JsonElement items) || items.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            var found = new List<MasterFileProblem>();
            CheckEntries(categories, "Categories", CategoryAddressKeys, withLink: false, found);
            CheckEntries(items, "Items", ItemAddressKeys, withLink: true, found);
            problems = found;
            return true;
        }
    }

    /// <summary>Why the app cannot use <paramref name="address"/>, or null when it can (relative ones included); no value is not a problem.</summary>
    public static string? Problem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        string text = address.Trim();
        string? scheme = SchemeOf(text);
        if (scheme is null)
        {
            return Uri.TryCreate(SomeMasterAddress, text, out _) ? null : "is not an address";
        }

        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return WebAddress.TryParse(text, out _) ? null : "is not a usable web address";
        }

        return $"is a {scheme.ToLowerInvariant()}: address; only http and https are fetched, so the app treats it as no address";
    }

    private static void CheckEntries(JsonElement entries, string arrayName, string[] keys, bool withLink, List<MasterFileProblem> found)
    {
        int i = 0;
        foreach (JsonElement entry in entries.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object)
            {
                foreach (string key in keys)
                {
                    CheckValue(entry, key, $"{arrayName}[{i}].{key}", found);
                }

                if (withLink && entry.TryGetProperty("link", out JsonElement link) && link.ValueKind == JsonValueKind.Object)
                {
                    CheckValue(link, "url", $"{arrayName}[{i}].link.url", found);
                }
            }

            i++;
        }
    }

    private static void CheckValue(JsonElement owner, string key, string location, List<MasterFileProblem> found)
    {
        // Values of the wrong type are the reader's to report.
        if (owner.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String
            && Problem(value.GetString()) is { } problem)
        {
            found.Add(new MasterFileProblem(MasterFileProblemSeverity.Warning, location, $"{Quote(value.GetString()!)} {problem}"));
        }
    }

    /// <summary>
    /// The scheme of an absolute address ("https" of "https://…", "c" of "C:\…"), or null for a
    /// relative one. A relative path written with a colon in its first segment must start with "./".
    /// </summary>
    private static string? SchemeOf(string text)
    {
        if (text.Length == 0 || !char.IsAsciiLetter(text[0]))
        {
            return null;
        }

        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ':')
            {
                return text[..i];
            }

            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
            {
                return null;
            }
        }

        return null;
    }

    private static string Quote(string value)
    {
        const int Longest = 60;
        string shown = value.Length <= Longest ? value : value[..Longest] + "…";
        return "'" + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + "'";
    }
}
