/*
 * Picks the Content-Type from a path's extension, lower-cased first so that ".JPG" gives
 * image/jpeg; an unlisted or missing extension gives application/octet-stream.
 */
namespace Veltaro.DemoServer;

internal static class ContentTypes
{
    public static string ForFile(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".mp4" => "video/mp4",
        ".m3u8" => "application/vnd.apple.mpegurl",
        ".ts" => "video/mp2t",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
