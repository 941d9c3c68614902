/*
 * Builds the catalogue's two JSON documents in memory and returns each as UTF-8 bytes, leaving it
 * to the caller to store them. Master writes the categories and then the items, passing its open
 * writer to WriteItem once per item, so the calls must stay in step with the nesting of objects
 * and arrays. Version writes the two version constants the same way. Both methods share Options
 * and hold no other state, so calls don't affect each other.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Veltaro.DemoServer;

/// <summary>
/// Writes the catalogue's master file and version file. Keys come in the catalogue format's order and a
/// key without a value is left out, so the file reads like one a catalogue editor would publish.
/// Addresses are relative to the master file, which the app resolves against the master file's own address.
/// </summary>
internal static class MasterFileWriter
{
    public const string RecommendedVersion = "1.0.0";
    public const string RequiredVersion = "1.0.0";

    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,

        // Names such as "Zürich" stay readable; the file is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Both lists are written in the order given, and empty ones become empty arrays. Item IDs are
    /// copied from each category as they are, without looking them up in the items list.
    /// </summary>
    public static byte[] Master(IReadOnlyList<DemoCategory> categories, IReadOnlyList<DemoItem> items)
    {
        using var buffer = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes the buffered JSON into
        // the stream, which stays open. Without that, the newline below would land ahead of JSON
        // not yet flushed, and ToArray could miss the end of the document.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteStartArray("Categories");
            foreach (var category in categories)
            {
                json.WriteStartObject();
                json.WriteString("UniqueID", category.Id);
                json.WriteString("videoName", category.Name);
                json.WriteString("shortThumbnailUrl", category.ThumbnailPath);
                json.WriteStartArray("ItemIDs");
                foreach (var id in category.ItemIds)
                {
                    json.WriteStringValue(id);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("Items");
            foreach (var item in items)
            {
                WriteItem(json, item);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static byte[] Version()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("recommended", RecommendedVersion);
            json.WriteString("required", RequiredVersion);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteItem(Utf8JsonWriter json, DemoItem item)
    {
        // Any kind other than Video takes the photo branch further down. The videoOrImage value is
        // written separately from the item's own property and doesn't steer this choice.
        var video = item.Kind == DemoMediaKind.Video;
        json.WriteStartObject();
        json.WriteString("UniqueID", item.Id);
        json.WriteString("videoName", item.Name);
        if (video)
        {
            json.WriteString("mp4Url", item.Video4KPath);
            json.WriteString("mp4Url2K", item.Video2KPath);
            // Every video gets a streamUrl: the playlist when the item has HLS, otherwise the same
            // path as mp4Url2K.
            json.WriteString("streamUrl", item.Hls ? item.HlsMasterPath : item.Video2KPath);
        }

        json.WriteString("shortThumbnailUrl", item.ThumbnailPath);
        if (item.WithTallThumbnail)
        {
            json.WriteString("tallThumbailUrl", item.ThumbnailPath);
        }

        if (!video)
        {
            json.WriteString("urlfor360Image", item.PhotoPath);
        }

        if (item.Runtime is not null)
        {
            json.WriteString("runtime", item.Runtime);
        }

        json.WriteStartObject("link");
        json.WriteString("url", item.LinkUrl);
        json.WriteString("text", item.LinkText);
        json.WriteEndObject();
        json.WriteString("videoOrImage", item.VideoOrImage);
        json.WriteString("versionNumber", item.VersionNumber);
        if (item.Tags is not null)
        {
            json.WriteString("tags", item.Tags);
        }

        if (item.StereoPacking is not null)
        {
            json.WriteString("stereopacking", item.StereoPacking);
        }

        json.WriteEndObject();
    }
}
