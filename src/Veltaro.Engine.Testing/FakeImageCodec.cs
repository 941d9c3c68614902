using System.Buffers.Binary;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// Picture codec for tests. PNG is real (read and written in full). JPEG is not: decoding reads
/// only the size from the frame header of a real JPEG and gives a picture of one colour,
/// <see cref="JpegColor"/>; encoding writes a header-only JPEG of the picture's size that this
/// codec reads back at that size (other decoders will not).
/// </summary>
public sealed class FakeImageCodec : IImageCodec
{
    /// <summary>The colour of every picture decoded from JPEG data.</summary>
    public Color JpegColor { get; set; } = new(128, 128, 128);

    public Picture? Decode(ReadOnlySpan<byte> data)
    {
        if (PngFormat.HasSignature(data))
        {
            return PngFormat.Decode(data);
        }

        return JpegSize(data) is var (width, height)
            && width <= IImageCodec.MaxSide && height <= IImageCodec.MaxSide && (long)width * height <= IImageCodec.MaxPixels
            ? Picture.Solid(width, height, JpegColor)
            : null;
    }

    public byte[] EncodePng(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return PngFormat.Encode(picture);
    }

    public byte[] EncodeJpeg(Picture picture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);

        // Start of image, a baseline frame header for three 8-bit components, end of image.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0, 0, 0, 0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9];
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(7), checked((ushort)picture.Height));
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(9), checked((ushort)picture.Width));
        return jpeg;
    }

    /// <summary>Walks the marker segments to the first frame header; null when the data is not a JPEG or has none.</summary>
    private static (int Width, int Height)? JpegSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return null;
        }

        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return null;
            }

            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2; // markers without a length
                continue;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || at + 2 + length > data.Length)
            {
                return null;
            }

            bool frameHeader = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frameHeader)
            {
                if (length < 8)
                {
                    return null;
                }

                int height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return width > 0 && height > 0 ? (width, height) : null;
            }

            if (marker is 0xD9 or 0xDA)
            {
                return null; // end of image or scan data before any frame header
            }

            at += 2 + length;
        }

        return null;
    }
}
