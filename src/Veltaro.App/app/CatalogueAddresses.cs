using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;

namespace Veltaro.App.App;

/// <summary>
/// Media and thumbnail addresses of a master file, made absolute. A relative address is taken relative
/// to the address the master file came from, so a catalogue folder can be served from any host and port;
/// absolute http and https addresses stay as written; any other scheme (file:, ftp:, javascript: …) is
/// dropped with a warning, since these addresses come from outside and are handed to the HTTP client,
/// the player and the download service.
/// </summary>
public static class CatalogueAddresses
{
    /// <summary>
    /// The absolute form of <paramref name="address"/>. No value and an empty text stay as they are;
    /// null when the address is of another scheme or cannot be read (a warning names the entry).
    /// </summary>
    public static string? Resolve(string? address, Uri? masterAddress, string entryId, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (string.IsNullOrWhiteSpace(address))
        {
            return address;
        }

        string text = address.Trim();
        if (WebAddress.TryParse(text, out _))
        {
            return address;
        }

        if (HasWrittenScheme(text))
        {
            logger.LogWarning("Entry {Id}: the address {Address} is not an http or https address; treating it as no address", entryId, Shorten(text));
            return null;
        }

        if (masterAddress is not null
            && Uri.TryCreate(masterAddress, text, out Uri? resolved)
            && WebAddress.TryParse(resolved.AbsoluteUri, out _))
        {
            return resolved.AbsoluteUri;
        }

        logger.LogWarning("Entry {Id}: the relative address {Address} has no master address to resolve against; treating it as no address", entryId, Shorten(text));
        return null;
    }

    /// <summary>Resolves every media and thumbnail address of <paramref name="entry"/> in place.</summary>
    public static void ResolveEntry(V_VideoData entry, Uri? masterAddress, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string id = entry.uniqueID ?? "";
        entry.mp4Url = Resolve(entry.mp4Url, masterAddress, id, logger);
        entry.mp4Url2K = Resolve(entry.mp4Url2K, masterAddress, id, logger);
        entry.streamUrl = Resolve(entry.streamUrl, masterAddress, id, logger);
        entry.shortThumbnailUrl = Resolve(entry.shortThumbnailUrl, masterAddress, id, logger);
        entry.urlFor360Image = Resolve(entry.urlFor360Image, masterAddress, id, logger);
    }

    /// <summary>A scheme as RFC 3986 writes it: a letter, then letters, digits, "+", "-" or ".", then ":".</summary>
    private static bool HasWrittenScheme(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(text[0]))
        {
            return false;
        }

        for (int i = 1; i < colon; i++)
        {
            char c = text[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
