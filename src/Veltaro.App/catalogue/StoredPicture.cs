using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Reads the pictures the app keeps in its data folder: the stored thumbnails and the downloaded 360
/// photos. Safe on any thread (it only reads the file and calls the codec), so a large photo can be
/// decoded off the main thread; it never logs, the caller says what the picture was for.
/// </summary>
public static class StoredPicture
{
    /// <summary>
    /// The decoded picture at <paramref name="path"/>. Null when there is no such file (then
    /// <paramref name="problem"/> is null too), or, with <paramref name="problem"/> saying why, when the
    /// file cannot be read or its content is not a picture the codec takes.
    /// </summary>
    public static Picture? Read(IImageCodec codec, string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(codec);
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.GetType().Name + ": " + ex.Message;
            return null;
        }

        Picture? picture = codec.Decode(bytes);
        if (picture is null)
        {
            problem = "it is not a picture";
        }

        return picture;
    }
}
