using StbImageSharp;
using StbImageWriteSharp;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Veltaro.Desktop.Media;

/// <summary>
/// PNG and JPEG through StbImageSharp and StbImageWriteSharp. The format is told by the file's
/// first bytes, never its name; other formats the library knows (GIF, BMP, …) are refused, and the
/// size is read from the header before any pixel memory is taken. Stateless and safe from any thread.
/// </summary>
public sealed class StbImageCodec : IImageCodec
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public Picture? Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data) && !IsJpeg(data))
        {
            return null;
        }

        var bytes = data.ToArray();
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } size || size.Width <= 0 || size.Height <= 0
                    || size.Width > IImageCodec.MaxSide || size.Height > IImageCodec.MaxSide
                    || (long)size.Width * size.Height > IImageCodec.MaxPixels)
                {
                    return null;
                }
            }

            var image = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            return image.Data is { } pixels && pixels.LongLength == (long)image.Width * image.Height * 4
                ? new Picture(image.Width, image.Height, pixels)
                : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged and cut-short files with assorted exceptions.
            return null;
        }
    }

    public byte[] EncodePng(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public byte[] EncodeJpeg(Picture picture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Pixels, picture.Width, picture.Height, WriteComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    private static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    private static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
}
