using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Media;

/// <summary>
/// Reads and decodes 360 photos off the main thread: an 8192×4096 JPEG takes far longer than a
/// frame to decode, so a decode on the main thread would freeze the window. The format is told by
/// content (PNG or JPEG); anything else, a missing or unreadable file, or an oversized picture
/// gives a null <see cref="PhotoLoad.Picture"/>, never an exception. Safe from any thread.
/// </summary>
public sealed class PhotoLoader(IImageCodec codec, ILogger<PhotoLoader>? logger = null)
{
    /// <summary>Files larger than this are not read (a 16K × 8K PNG stays well below it).</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private readonly ILogger logger = (ILogger?)logger ?? NullLogger.Instance;

    /// <summary>Starts reading and decoding the file at <paramref name="path"/>.</summary>
    public PhotoLoad LoadFile(string path, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new PhotoLoad(Task.Run(() => ReadAndDecodeAsync(path, cancellationToken), cancellationToken));
    }

    /// <summary>Starts decoding <paramref name="data"/> (the caller no longer changes it).</summary>
    public PhotoLoad Decode(byte[] data, string? name = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new PhotoLoad(Task.Run(() => DecodeNamed(data, name), cancellationToken));
    }

    private async Task<Picture?> ReadAndDecodeAsync(string path, CancellationToken cancellationToken)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                logger.LogWarning("Photo {Path} does not exist", path);
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                logger.LogWarning("Photo {Path} is {Bytes} bytes, more than a photo can be", path, info.Length);
                return null;
            }

            data = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logger.LogWarning(e, "Photo {Path} could not be read", path);
            return null;
        }

        return DecodeNamed(data, path);
    }

    private Picture? DecodeNamed(byte[] data, string? name)
    {
        var picture = codec.Decode(data);
        if (picture is null)
        {
            logger.LogWarning("Photo {Name} is not a PNG or JPEG that can be decoded ({Bytes} bytes)", name ?? "(data)", data.Length);
            return null;
        }

        picture.Name = name;
        return picture;
    }
}
