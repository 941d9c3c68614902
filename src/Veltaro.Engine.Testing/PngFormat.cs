/*
 * Converts between PNG bytes and a Picture of four bytes per pixel, leaving the compression itself
 * to ZLibStream. Decode wraps DecodeChecked, which walks the chunks, collects header, palette,
 * transparency and pixel data, checks the header, and then runs Inflate, Unfilter and WritePixel
 * in that order, each relying on the step before. Structural faults return null directly, while
 * the helpers throw and Decode turns those exceptions into null too. Encode goes the other way
 * with a single fixed pixel layout. Both directions share the signature and a checksum table that
 * is filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A plain PNG reader and writer: every colour type and bit depth, all five row filters, palette
/// transparency; not interlaced files (tests have no use for them). Checks chunk checksums and
/// the declared size before allocating, so damaged or hostile files are refused.
/// </summary>
internal static class PngFormat
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Holds one precomputed remainder per byte value, so Crc needs one look-up per byte instead of
    /// eight shift steps.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static Picture? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            return DecodeChecked(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // Pixel data that ends early arrives here as EndOfStreamException, a bad row filter or
            // palette index as InvalidDataException; exception types not listed pass on to the
            // caller.
            return null;
        }
    }

    public static byte[] Encode(Picture picture)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.Height);
        // Depth 8 with colour type 6 is one byte each of red, green, blue and alpha, so rows of
        // Pixels can be written out unchanged.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);

        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and trailer, so this scope must close
        // before the buffer is used; leaveOpen keeps compressed.Length readable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                // Each row starts with its filter number; 0 means the bytes are stored as they
                // are.
                zlib.WriteByte(0);
                zlib.Write(picture.Pixels, y * stride, stride);
            }
        }

        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut at Length.
        WriteChunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static Picture? DecodeChecked(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data))
        {
            return null;
        }

        // Without an IHDR chunk the colour type stays -1, which gives 0 channels below and so a
        // null result.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined before
        // inflating.
        using var idat = new MemoryStream();
        bool ended = false;

        int at = Signature.Length;
        while (!ended)
        {
            // An empty chunk takes 12 bytes: length, type and checksum of 4 each. A file that
            // stops before IEND therefore ends here.
            if (data.Length - at < 12)
            {
                return null;
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            // A length above int.MaxValue reads as negative. Subtracting from the remaining size,
            // rather than adding 12 to the length, keeps the comparison from overflowing.
            if (length < 0 || length > data.Length - at - 12)
            {
                return null;
            }

            ReadOnlySpan<byte> typeAndBody = data.Slice(at + 4, 4 + length);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            if (Crc(typeAndBody) != BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + length)..]))
            {
                return null;
            }

            // The checksum covers type and body but not the length. Chunk types without a case are
            // skipped once it matches.
            switch (System.Text.Encoding.ASCII.GetString(typeAndBody[..4]))
            {
                case "IHDR":
                    if (length != 13 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                    {
                        return null; // unknown compression or filter method, or interlaced
                    }

                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            at += 12 + length;
        }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthAllowed = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthAllowed || width <= 0 || height <= 0
            || width > IImageCodec.MaxSide || height > IImageCodec.MaxSide || (long)width * height > IImageCodec.MaxPixels
            || (colorType == 3 && (palette is null || palette.Length % 3 != 0)))
        {
            return null;
        }

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes. The
        // extra byte per row below is the filter number.
        int rowBytes = (int)(((long)width * bitsPerPixel + 7) / 8);
        byte[] raw = Inflate(idat, (long)height * (rowBytes + 1));
        Unfilter(raw, height, rowBytes, Math.Max(1, bitsPerPixel / 8));

        var picture = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = raw.AsSpan((y * (rowBytes + 1)) + 1, rowBytes);
            for (int x = 0; x < width; x++)
            {
                WritePixel(picture.Pixels.AsSpan(((y * width) + x) * 4, 4), row, x, colorType, bitDepth, channels, palette, transparency);
            }
        }

        return picture;
    }

    /// <summary>
    /// Returns exactly the expected number of bytes; a shorter stream throws, and anything beyond
    /// is left unread.
    /// </summary>
    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        if (expected > int.MaxValue)
        {
            throw new InvalidDataException("Picture too large.");
        }

        // Writing left the position at the end, so without this the decompressor would find no
        // input.
        compressed.Position = 0;
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        var raw = new byte[expected];
        zlib.ReadExactly(raw);
        return raw;
    }

    /// <summary>
    /// Restores the rows in place, top to bottom and left to right, because each prediction uses
    /// bytes already restored. bpp is the distance in bytes to the same sample one pixel back, at
    /// least 1 for packed pixels.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int rowBytes, int bpp)
    {
        int stride = rowBytes + 1;
        for (int y = 0; y < height; y++)
        {
            int start = (y * stride) + 1;
            int filter = raw[start - 1];
            for (int i = 0; i < rowBytes; i++)
            {
                // The neighbours are left, above and above left; those outside the picture count
                // as 0.
                int a = i >= bpp ? raw[start + i - bpp] : 0;
                int b = y > 0 ? raw[start - stride + i] : 0;
                int c = y > 0 && i >= bpp ? raw[start - stride + i - bpp] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                };
                // The sum wraps at 256: 200 + 100 is stored as 44.
                raw[start + i] = (byte)(raw[start + i] + predicted);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WritePixel(Span<byte> rgba, ReadOnlySpan<byte> row, int x, int colorType, int bitDepth, int channels, byte[]? palette, byte[]? transparency)
    {
        if (bitDepth < 8)
        {
            int bit = x * bitDepth;
            // The leftmost pixel sits in the highest bits. At depth 2, x = 5 starts at bit 10:
            // byte 1, shifted right by 4, masked with 3.
            int value = (row[bit / 8] >> (8 - bitDepth - (bit % 8))) & ((1 << bitDepth) - 1);
            if (colorType == 3)
            {
                WritePaletteEntry(rgba, value, palette!, transparency);
                return;
            }

            // Stretches the sample to 0..255: at depth 2, value 2 becomes 2 * 255 / 3 = 170. The
            // transparency key is compared with the unscaled value.
            byte level = (byte)(value * 255 / ((1 << bitDepth) - 1));
            rgba[0] = rgba[1] = rgba[2] = level;
            rgba[3] = transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == value ? (byte)0 : (byte)255;
            return;
        }

        int size = bitDepth / 8;
        ReadOnlySpan<byte> pixel = row.Slice(x * channels * size, channels * size);
        if (colorType == 3)
        {
            WritePaletteEntry(rgba, pixel[0], palette!, transparency);
            return;
        }

        // Only the high byte of a 16-bit sample is kept: it comes first.
        bool gray = colorType is 0 or 4;
        rgba[0] = pixel[0];
        rgba[1] = gray ? pixel[0] : pixel[size];
        rgba[2] = gray ? pixel[0] : pixel[2 * size];
        // Types 0 and 2 have no alpha sample: a pixel equal to the key is transparent. At 16 bits
        // both bytes of each sample must match, although only the high one is output.
        rgba[3] = colorType switch
        {
            4 => pixel[size],
            6 => pixel[3 * size],
            _ when transparency is not null && transparency.Length == channels * 2
                && pixel.SequenceEqual(KeyColour(transparency, size)) => 0,
            _ => 255,
        };
    }

    // tRNS stores the colour key as 16-bit samples whatever the depth; compare it in the image's own sample size.
    private static byte[] KeyColour(byte[] transparency, int size)
    {
        if (size == 2)
        {
            return transparency;
        }

        var key = new byte[transparency.Length / 2];
        for (int i = 0; i < key.Length; i++)
        {
            // The low byte of each big-endian pair holds an 8-bit sample.
            key[i] = transparency[(i * 2) + 1];
        }

        return key;
    }

    private static void WritePaletteEntry(Span<byte> rgba, int index, byte[] palette, byte[]? transparency)
    {
        if ((index * 3) + 2 >= palette.Length)
        {
            throw new InvalidDataException("Palette index out of range.");
        }

        rgba[0] = palette[index * 3];
        rgba[1] = palette[(index * 3) + 1];
        rgba[2] = palette[(index * 3) + 2];
        // The transparency table may be shorter than the palette; entries past its end are opaque.
        rgba[3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);

        // Type and body are joined in one array because the checksum runs over both.
        byte[] typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        file.Write(typeAndBody);

        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndBody));
        file.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            // The low byte of the remainder, combined with the input byte, selects the entry that
            // replaces eight single-bit steps.
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit of division by the CRC-32 polynomial in its bit-reversed form, which is
                // why the shift goes right and the lowest bit is tested.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
