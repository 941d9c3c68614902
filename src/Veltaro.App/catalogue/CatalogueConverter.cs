using System.Buffers;

namespace Veltaro.App.Catalogue;

/// <summary>
/// The rules by which master-file entries become catalogue entries and cache records, and cache and
/// catalogue entries become stored records. Pure: no files, no clock; the assembly decides order,
/// generation and where the results go.
/// </summary>
public static class CatalogueConverter
{
    /// <summary>Distinct search terms kept for sharing before the pool starts afresh.</summary>
    private const int MaxPooledTerms = 8192;

    [ThreadStatic]
    private static Dictionary<string, string>? termPool;

    /// <summary>The stored text of each stereo layout in a downloaded record.</summary>
    public static string StereoText(V_VideoData.stereoType type) => type switch
    {
        V_VideoData.stereoType.TopBottom => "topbottom",
        V_VideoData.stereoType.SideBySide => "sidebyside",
        _ => "none",
    };

    /// <summary>
    /// Stereo layout from a master or cache text: lower-cased, then trimmed; "topbottom" and
    /// "sidebyside" are the only layouts, anything else (including "top-bottom" and no value) is mono.
    /// </summary>
    public static V_VideoData.stereoType ParseStereo(string? text) =>
        text is null ? V_VideoData.stereoType.None
        : LowerTrimmedEquals(text, "topbottom") ? V_VideoData.stereoType.TopBottom
        : LowerTrimmedEquals(text, "sidebyside") ? V_VideoData.stereoType.SideBySide
        : V_VideoData.stereoType.None;

    /// <summary>True when <c>videoOrImage</c>, lower-cased and not trimmed, is "video": " video" is a photo.</summary>
    public static bool IsVideo(string? videoOrImage) => videoOrImage is not null && LowerEquals(videoOrImage, "video");

    /// <summary>
    /// <c>text.ToLowerInvariant() == lower</c> for a lower-case ASCII <paramref name="lower"/>, without
    /// making the lower-cased copy when the text is ASCII (outside ASCII, invariant lower-casing can
    /// turn a letter into an ASCII one, so the copy is made).
    /// </summary>
    public static bool LowerEquals(string text, string lower) =>
#pragma warning disable CA1862 // Outside ASCII the rule is invariant lower-casing itself, which an ignore-case compare is not.
        System.Text.Ascii.IsValid(text) ? string.Equals(text, lower, StringComparison.OrdinalIgnoreCase) : text.ToLowerInvariant() == lower;
#pragma warning restore CA1862

    /// <summary><c>text.ToLowerInvariant().Trim() == lower</c>, likewise without copies for ASCII text.</summary>
    public static bool LowerTrimmedEquals(string text, string lower) =>
        System.Text.Ascii.IsValid(text)
            ? text.AsSpan().Trim().Equals(lower, StringComparison.OrdinalIgnoreCase)
            : text.ToLowerInvariant().Trim() == lower;

    /// <summary>Search terms: the lower-cased tags split at every comma, then the lower-cased name split at every space; no piece is trimmed or dropped.</summary>
    public static List<string> SearchTerms(string? tags, string? videoName)
    {
        int count = (tags is null ? 0 : tags.AsSpan().Count(',') + 1) + (videoName is null ? 0 : videoName.AsSpan().Count(' ') + 1);
        var terms = new List<string>(count);
        AddPieces(terms, tags, ',');
        AddPieces(terms, videoName, ' ');
        return terms;
    }

    private static void AddPieces(List<string> terms, string? text, char separator)
    {
        if (text is null)
        {
            return;
        }

        // The same words recur across a whole catalogue ("rome", "at", "night"), so equal pieces share
        // one string: most of what a large assembly would otherwise keep alive is these pieces.
        Dictionary<string, string> pool = termPool ??= new(StringComparer.Ordinal);
        if (pool.Count > MaxPooledTerms)
        {
            pool.Clear();
        }

        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> pooled = pool.GetAlternateLookup<ReadOnlySpan<char>>();
        char[]? rented = null;
        Span<char> lower = text.Length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(text.Length));
        lower = lower[..text.Length];
        text.AsSpan().ToLowerInvariant(lower);
        while (true)
        {
            int end = lower.IndexOf(separator);
            ReadOnlySpan<char> piece = end < 0 ? lower : lower[..end];
            if (!pooled.TryGetValue(piece, out string? term))
            {
                term = piece.ToString();
                pool[term] = term;
            }

            terms.Add(term);
            if (end < 0)
            {
                break;
            }

            lower = lower[(end + 1)..];
        }

        if (rented is not null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>The catalogue entry of the master-file category at position <paramref name="i"/>. Categories are not stamped with a generation.</summary>
    public static V_VideoData FromCategory(V_VideoDataJson json, int i)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new V_VideoData
        {
            uniqueID = json.UniqueID,
            videoName = json.videoName,
            shortThumbnailUrl = json.shortThumbnailUrl,
            itemIDs = json.ItemIDs is null ? [] : [.. json.ItemIDs],
            dataBaseJsonInput = i,
        };
    }

    /// <summary>
    /// The catalogue entry of the master-file item at position <paramref name="i"/>, built in
    /// <paramref name="generation"/>. <paramref name="cachedVersionLookup"/> finds the previous
    /// snapshot's record of an identity (or null); when one exists and its version is lower, the stored
    /// thumbnail is marked stale. A cached version that is not a version text also marks it stale: the
    /// cache file may have been edited, and fetching a thumbnail again costs little.
    /// </summary>
    public static V_VideoData FromItem(V_VideoDataJson json, int i, int generation, Func<string, V_CacheVideoData?> cachedVersionLookup)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cachedVersionLookup);
        string uniqueID = json.UniqueID ?? "";
        var entry = new V_VideoData
        {
            internalCheckForRelevance = generation,
            dataBaseJsonInput = i,
            uniqueID = json.UniqueID,
        };

        if (json.mp4Url is not null)
        {
            entry.mp4Url = json.mp4Url;
        }

        if (json.mp4Url2K is not null)
        {
            entry.mp4Url2K = json.mp4Url2K;
        }

        if (json.streamUrl is not null)
        {
            entry.streamUrl = json.streamUrl;
        }

        if (json.shortThumbnailUrl is not null)
        {
            entry.shortThumbnailUrl = json.shortThumbnailUrl;
        }

        if (json.stereopacking is not null)
        {
            entry.s_type = ParseStereo(json.stereopacking);
        }

        if (cachedVersionLookup(uniqueID) is { } cached)
        {
            entry.requireUpdateDownloadThumbnail = IsStale(cached.versionNumber, json.versionNumber);
        }

        entry.videoName = json.videoName;
        entry.encodedVideoName = FileNames.encodeString(uniqueID);
        entry.runtime = json.runtime;
        entry.link = Copy(json.link);
        entry.versionNumber = json.versionNumber;
        entry.urlFor360Image = json.urlfor360Image;
        entry.mediaTags = SearchTerms(json.tags, json.videoName);
        entry.isItAVideo = IsVideo(json.videoOrImage);
        entry.DataUpdatedFromBackEnd = true;
        return entry;
    }

    /// <summary>The cache record of a master-file category: identity, name and members only.</summary>
    public static V_CacheVideoData CacheRecordFromCategory(V_VideoDataJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new V_CacheVideoData
        {
            UniqueID = json.UniqueID,
            videoName = json.videoName,
            itemIDs = json.ItemIDs is null ? null : [.. json.ItemIDs],
        };
    }

    /// <summary>The cache record of a master-file item; tags and stereo are kept as the master file wrote them.</summary>
    public static V_CacheVideoData CacheRecordFromItem(V_VideoDataJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new V_CacheVideoData
        {
            UniqueID = json.UniqueID,
            videoName = json.videoName,
            shortThumbnailPath = FileNames.Thumbnail(FileNames.encodeString(json.UniqueID ?? "")),
            runtime = json.runtime,
            link = Copy(json.link),
            versionNumber = json.versionNumber,
            mediaTags = json.tags,
            isItVideo = IsVideo(json.videoOrImage),
            stereo = json.stereopacking,
        };
    }

    /// <summary>The catalogue entry of a cached category, for the offline menu.</summary>
    public static V_VideoData FromCacheCategory(V_CacheVideoData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new V_VideoData
        {
            videoName = record.videoName,
            link = Copy(record.link),
            uniqueID = record.UniqueID,
            itemIDs = record.itemIDs is null ? [] : [.. record.itemIDs],
        };
    }

    /// <summary>
    /// The catalogue entry of a cached item, for the offline menu. The caller drops the entry when its
    /// thumbnail file is missing. Records from before identities existed are named from their display
    /// name; the cache writes every field, so such a record comes back with an empty identity, not an absent one.
    /// </summary>
    public static V_VideoData FromCacheItem(V_CacheVideoData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new V_VideoData
        {
            videoName = record.videoName,
            link = Copy(record.link),
            uniqueID = record.UniqueID,
            versionNumber = record.versionNumber,
            isItAVideo = record.isItVideo,
            dataDownloadedToDevice = false,
            s_type = ParseStereo(record.stereo),
            encodedVideoName = FileNames.encodeString(string.IsNullOrEmpty(record.UniqueID) ? record.videoName ?? "" : record.UniqueID),
        };
    }

    /// <summary>The downloaded record of an entry whose media file has just been stored under its identity-based name.</summary>
    public static V_DownloadedVideoJson DownloadedRecordFrom(V_VideoData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string encoded = entry.encodedVideoName ?? FileNames.encodeString(entry.uniqueID ?? "");
        return new V_DownloadedVideoJson
        {
            UniqueID = entry.uniqueID,
            videoName = entry.videoName,
            shortThumbnailPath = FileNames.Thumbnail(encoded),
            videomp4Path = entry.isItAVideo ? FileNames.Video(encoded) : "",
            versionNumber = entry.versionNumber,
            videoOrImage = entry.isItAVideo,
            image360Path = entry.isItAVideo ? "" : FileNames.Photo(encoded),
            mediaTags = string.Join(',', entry.mediaTags),
            stereo = StereoText(entry.s_type),
        };
    }

    private static bool IsStale(string? cachedVersion, string? onlineVersion) =>
        !VersionText.TryParse(cachedVersion, out VersionText cached)
        || !VersionText.TryParse(onlineVersion, out VersionText online)
        || cached < online;

    private static V_VideoLink? Copy(V_VideoLink? link) => link is null ? null : new V_VideoLink { url = link.url, text = link.text };
}
