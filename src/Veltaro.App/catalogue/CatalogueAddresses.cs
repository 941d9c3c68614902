using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Media and thumbnail addresses of a master file, made absolute. A relative address is taken relative
/// to the address the master file came from, so a catalogue folder can be served from any host and port;
/// absolute http and https addresses stay as written; any other scheme (file:, ftp:, javascript: …) is
/// dropped with a warning, since these addresses come from outside and are handed to the HTTP client,
/// the player and the download service. The check of a master file before publishing judges its
/// addresses by this same rule (<see cref="MasterAddresses"/>).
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
        if (SchemeOf(text) is not null)
        {
            if (WebAddress.TryParse(text, out _))
            {
                return address;
            }

            logger.LogWarning("Entry {Id}: the address {Address} is not an http or https address; treating it as no address", entryId, Shorten(text));
            return null;
        }

        if (masterAddress is not null && IsPlainRelativePath(text) && Folder(masterAddress) is { } folder)
        {
            return folder + text;
        }

        if (masterAddress is not null
            && Uri.TryCreate(masterAddress, text, out Uri? resolved)
            && WebAddress.IsWeb(resolved))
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

    // The folder of the last master address, as its absolute text up to and including the last "/" of its
    // path: every relative address of one catalogue resolves against the same master address.
    [ThreadStatic]
    private static (Uri Master, string? Folder) lastFolder;

    private static string? Folder(Uri master)
    {
        if (!ReferenceEquals(lastFolder.Master, master))
        {
            string? folder = null;
            if (WebAddress.IsWeb(master))
            {
                string path = master.GetLeftPart(UriPartial.Path);
                folder = path[..(path.LastIndexOf('/') + 1)];
            }

            lastFolder = (master, folder);
        }

        return lastFolder.Folder;
    }

    /// <summary>
    /// A relative path that joins its master file's folder as it is written: unreserved characters and
    /// "/" only, not rooted, no empty, "." or ".." segment. Anything else goes through the full rules of
    /// <see cref="Uri"/>; this only spares a large catalogue that parse for its ordinary addresses.
    /// </summary>
    private static bool IsPlainRelativePath(string text)
    {
        if (text.Length == 0 || text[0] == '/' || text[^1] == '/')
        {
            return false;
        }

        int segmentStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '/')
            {
                var segment = text.AsSpan(segmentStart, i - segmentStart);
                if (segment.Length == 0 || segment is "." or "..")
                {
                    return false;
                }

                segmentStart = i + 1;
            }
            else if (!(char.IsAsciiLetterOrDigit(text[i]) || text[i] is '-' or '.' or '_' or '~'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The scheme of an absolute address as RFC 3986 writes it (a letter, then letters, digits, "+", "-"
    /// or ".", then ":"): "https" of "https://…", "c" of "C:\…"; null for a relative one. A relative path
    /// written with a colon in its first segment must start with "./".
    /// </summary>
    internal static string? SchemeOf(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(text[0]))
        {
            return null;
        }

        for (int i = 1; i < colon; i++)
        {
            char c = text[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
            {
                return null;
            }
        }

        return text[..colon];
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
