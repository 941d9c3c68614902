/*
 * Turns encoded image bytes into a Picture of four bytes per pixel, and a Picture back into PNG or
 * JPEG bytes. Decoding passes three gates in order: the signature, the header's size limits and
 * the length of the decoded buffer. Failing one returns null, as do the listed exceptions, while
 * the encoders throw on a null picture or an out-of-range quality.
 */
using StbImageSharp;
using StbImageWriteSharp;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// PNG and JPEG through the stb codecs. The format is told by the file's signature, never by its name;
/// the size is read from the header before any pixel memory is taken, so an oversized or lying file is
/// refused cheaply. Stateless and thread-safe.
/// </summary>
public sealed class StbImageCodec : IImageCodec
{
    public Picture? Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data) && !IsJpeg(data))
        {
            return null;
        }

        try
        {
            // One array copy serves both reads: the header check through a stream, then the full
            // decode from the start.
            byte[] bytes = data.ToArray();
            using (var header = new MemoryStream(bytes, writable: false))
            {
                // The product is taken as long because int would wrap: 65536 x 65536 gives 0 there
                // and would pass the pixel limit.
                if (ImageInfo.FromStream(header) is not { } info
                    || info.Width <= 0 || info.Height <= 0
                    || info.Width > IImageCodec.MaxSide || info.Height > IImageCodec.MaxSide
                    || (long)info.Width * info.Height > IImageCodec.MaxPixels)
                {
                    return null;
                }
            }

            var result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            // Four channels are requested whatever the file holds, so a 2 x 3 image must yield
            // exactly 24 bytes.
            if (result?.Data is null || result.Data.LongLength != (long)result.Width * result.Height * 4)
            {
                return null;
            }

            return new Picture(result.Width, result.Height, result.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException or NotSupportedException)
        {
            // Damaged or cut-short data.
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
        var rgb = new byte[picture.Width * picture.Height * 3];
        var src = picture.Pixels;
        // JPEG carries no alpha, so each fourth byte is dropped, not blended: pixel 2 moves from
        // src 8..10 to rgb 6..8.
        for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
        {
            rgb[j] = src[i];
            rgb[j + 1] = src[i + 1];
            rgb[j + 2] = src[i + 2];
        }

        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, picture.Width, picture.Height, WriteComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }

    /// <summary>
    /// The length test comes first because slicing fewer than 8 bytes would throw, and Decode calls
    /// this outside its try.
    /// </summary>
    private static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
