using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Catalogue;

/// <summary>
/// How the app will treat each address written in a master file, judged by the app's own resolution
/// (<see cref="CatalogueAddresses"/>) so that the check and the app cannot disagree. A relative media
/// or thumbnail address is fine: it is resolved against the master file's own address when the
/// catalogue is read. An absolute http or https address stays as it is. Any other scheme (file:, ftp:,
/// a drive letter) is never fetched, so the entry behaves as if it had no address: that is worth a
/// warning. A link is opened in the browser as written, so it must be an absolute web address. An item
/// without the address it is played, shown or downloaded from gets a warning too.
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
        if (string.IsNullOrWhiteSpace(address)
            || CatalogueAddresses.Resolve(address, SomeMasterAddress, "", NullLogger.Instance) is not null)
        {
            return null;
        }

        string text = address.Trim();
        string? scheme = CatalogueAddresses.SchemeOf(text);
        if (scheme is null)
        {
            return "is not an address the app can resolve, so it treats it as no address";
        }

        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return "is not a usable web address";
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
                    CheckLink(link, $"{arrayName}[{i}].link.url", found);
                }

                if (withLink)
                {
                    CheckPlayable(entry, $"{arrayName}[{i}]", found);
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

    /// <summary>The detail screen opens a link as it is written: only an absolute web address opens.</summary>
    private static void CheckLink(JsonElement link, string location, List<MasterFileProblem> found)
    {
        if (link.TryGetProperty("url", out JsonElement value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { } url && !string.IsNullOrWhiteSpace(url) && !WebAddress.TryParse(url, out _))
        {
            string? scheme = CatalogueAddresses.SchemeOf(url.Trim());
            string why = scheme is null || scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
                ? "is not an absolute http or https address, so the app refuses to open the link"
                : $"is a {scheme.ToLowerInvariant()}: address; only http and https are opened, so the app refuses to open the link";
            found.Add(new MasterFileProblem(MasterFileProblemSeverity.Warning, location, $"{Quote(url)} {why}"));
        }
    }

    /// <summary>
    /// The addresses an item is used by: a video streams from <c>streamUrl</c> and downloads from <c>mp4Url</c>
    /// (4K) or <c>mp4Url2K</c> (2K), a photo is shown and downloaded from <c>urlfor360Image</c>. A missing one
    /// is a warning; one that is there but unusable has its own warning already.
    /// </summary>
    private static void CheckPlayable(JsonElement item, string location, List<MasterFileProblem> found)
    {
        bool video = item.TryGetProperty("videoOrImage", out JsonElement kind) && kind.ValueKind == JsonValueKind.String
            && CatalogueConverter.IsVideo(kind.GetString());
        if (video)
        {
            Need(item, "streamUrl", location, "a video without a streamUrl cannot be played online", found);
            Need(item, "mp4Url", location, "a video without an mp4Url cannot be downloaded in 4K (the High quality)", found);
            Need(item, "mp4Url2K", location, "a video without an mp4Url2K cannot be downloaded in 2K (the Medium quality, and on a device that cannot play 4K)", found);
        }
        else
        {
            Need(item, "urlfor360Image", location, "a photo without an urlfor360Image cannot be shown or downloaded", found);
        }
    }

    private static void Need(JsonElement item, string key, string location, string message, List<MasterFileProblem> found)
    {
        // A value of another type is the reader's to report.
        if (!item.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null
            || (value.ValueKind == JsonValueKind.String && string.IsNullOrWhiteSpace(value.GetString())))
        {
            found.Add(new MasterFileProblem(MasterFileProblemSeverity.Warning, location, message));
        }
    }

    private static string Quote(string value)
    {
        const int Longest = 60;
        string shown = value.Length <= Longest ? value : value[..Longest] + "…";
        return "'" + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + "'";
    }
}
