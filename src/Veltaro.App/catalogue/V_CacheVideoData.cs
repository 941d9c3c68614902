using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>
/// One catalogue entry as last seen online, kept so the app can start offline and tell when a stored
/// thumbnail is stale. A category record carries only <see cref="UniqueID"/>, <see cref="videoName"/>
/// and <see cref="itemIDs"/>; an item record carries everything but <see cref="itemIDs"/>.
/// </summary>
public sealed class V_CacheVideoData
{
    public string? UniqueID;
    public string? videoName;

    /// <summary>Stored thumbnail file name inside the data folder (items only).</summary>
    public string? shortThumbnailPath;

    public string? runtime;

    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_VideoLink>))]
    public V_VideoLink? link;

    /// <summary>The version the entry had online, compared with the next master file's.</summary>
    public string? versionNumber;

    /// <summary>The master file's <c>tags</c> text, unchanged.</summary>
    public string? mediaTags;

    public bool isItVideo;

    /// <summary>The master file's <c>stereopacking</c> text, unchanged.</summary>
    public string? stereo;

    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<List<string>>))]
    public List<string>? itemIDs;
}
