using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>
/// One entry of the master file as the server wrote it; categories and items share this shape.
/// A null field means the key was absent, which is not the same as an empty text.
/// Fields are in the order they are written.
/// </summary>
public sealed class V_VideoDataJson
{
    public string? UniqueID;
    public string? videoName;

    /// <summary>Download address of the 4K file.</summary>
    public string? mp4Url;

    /// <summary>Download address of the 2K file.</summary>
    public string? mp4Url2K;

    public string? streamUrl;
    public string? shortThumbnailUrl;

    /// <summary>Accepted and never used; any value is tolerated, so a stray number here cannot refuse a catalogue.</summary>
    [JsonConverter(typeof(AnyValueAsTextConverter))]
    public string? tallThumbailUrl;

    public string? urlfor360Image;
    public string? runtime;

    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<V_VideoLink>))]
    public V_VideoLink? link;

    public string? videoOrImage;
    public string? versionNumber;

    /// <summary>Comma-separated search tags.</summary>
    public string? tags;

    public string? stereopacking;

    /// <summary>For a category, the identities of its items in display order.</summary>
    [JsonConverter(typeof(WrittenEmptyWhenNoValueConverter<List<string>>))]
    public List<string>? ItemIDs;
}
