using System.Text.Json;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Downloads;

/// <summary>
/// What the server said about the file when the working file was begun: the address, its strong ETag
/// or Last-Modified date, and its length. A working file is only ever continued when these still hold,
/// also after the app was closed in between.
/// </summary>
internal sealed record DownloadSidecar(string Url, string? ETag, string? LastModified, long? Length)
{
    /// <summary>Whether a resume can be validated at all: If-Range needs one of the two validators.</summary>
    public bool HasValidator => ETag is not null || LastModified is not null;

    /// <summary>The If-Range value: the strong ETag, else the Last-Modified date exactly as the server wrote it.</summary>
    public string? IfRange => ETag ?? LastModified;

    /// <summary>The sidecar at <paramref name="path"/>, or null when it is missing or damaged (then the download starts over).</summary>
    public static DownloadSidecar? Read(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("url", out JsonElement url) || url.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            long? length = root.TryGetProperty("length", out JsonElement l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt64(out long n) && n >= 0 ? n : null;
            return new DownloadSidecar(url.GetString()!, Text(root, "etag"), Text(root, "lastModified"), length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces the sidecar at <paramref name="path"/> atomically, so a crash leaves the old one or the new
    /// one, through the fixed temporary name <c>PATH.tmp</c> that the start-up clean-up of working files
    /// removes. Throws the disk's errors.
    /// </summary>
    public void Write(string path) => AtomicFile.Replace(path, path + ".tmp", stream =>
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteString("url", Url);
        writer.WriteString("etag", ETag);
        writer.WriteString("lastModified", LastModified);
        if (Length is { } length)
        {
            writer.WriteNumber("length", length);
        }
        else
        {
            writer.WriteNull("length");
        }

        writer.WriteEndObject();
    });

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;
}
