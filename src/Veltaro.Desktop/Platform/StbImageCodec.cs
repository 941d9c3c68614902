using StbImageSharp;
using StbImageWriteSharp;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// PNG and JPEG through the stb codecs. The format is told by the file's signature, never by its name;
/// the size is read from the header before any pixel memory is taken, so an oversized or lying file is
/// refused cheaply. Stateless and thread-safe.
/// </summary>
public sealed class StbImageCodec : IImageCodec
{
    public Picture? Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data) && !(IsJpeg(data) && JpegHeadersComplete(data)))
        {
            return null;
        }

        try
        {
            byte[] bytes = data.ToArray();
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info
                    || info.Width <= 0 || info.Height <= 0
                    || info.Width > IImageCodec.MaxSide || info.Height > IImageCodec.MaxSide
                    || (long)info.Width * info.Height > IImageCodec.MaxPixels)
                {
                    return null;
                }
            }

            var result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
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

    private static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// Whether every marker segment up to the start of the scan lies inside the data. The stb reader
    /// loops forever on a segment cut short (a download that stopped in the header), so such data is
    /// refused before it gets there; data cut inside the scan decodes, the missing part grey.
    /// </summary>
    internal static bool JpegHeadersComplete(ReadOnlySpan<byte> d)
    {
        int at = 2;
        while (at + 4 <= d.Length)
        {
            if (d[at] != 0xFF)
            {
                return false;
            }

            byte marker = d[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            if (marker == 0xD9)
            {
                return false;
            }

            int length = (d[at + 2] << 8) | d[at + 3];
            if (length < 2 || at + 2 + length > d.Length)
            {
                return false;
            }

            if (marker == 0xDA)
            {
                return true;
            }

            at += 2 + length;
        }

        return false;
    }

    private static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
