/*
 * Checks how PhotoLoader and StbImageCodec turn image bytes into RGBA pictures. The file tests
 * write a photo or a broken file into a temporary folder, load it by path and await the load's
 * task, then compare pixels or expect null. The other two exercise the codec's round trip and the
 * thread on which a large image is decoded. Helpers at the end build a PNG header with a valid
 * checksum, compare one pixel within a tolerance, and wrap a codec to record its thread.
 */
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Media;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// xUnit creates a new instance for each test case, so the cases can reuse names such as photo.png
/// without meeting each other's files.
/// </summary>
public sealed class PhotoLoaderTests : IDisposable
{
    private readonly TempFolder folder = new("photos");
    private readonly StbImageCodec codec = new();

    public void Dispose() => folder.Dispose();

    [SkippableTheory]
    [InlineData("png", "photo.png")]
    [InlineData("png", "photo.jpg")] // the name lies: the content decides
    [InlineData("mjpeg", "photo.jpg")]
    [InlineData("mjpeg", "photo")] // no extension at all
    public async Task LoadFile_PhotoMadeByFfmpeg_DecodesByContent(string encoder, string name)
    {
        Requires.Ffmpeg("each photo");
        // ffmpeg picks the output format from the extension, so the image is first written under a
        // truthful name and only then moved to the one under test.
        var made = Path.Combine(folder.Path, "made." + (encoder == "png" ? "png" : "jpg"));
        await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
            "color=c=0x2040C0:s=256x128,drawbox=x=0:y=0:w=64:h=64:color=0xE02020:t=fill", "-frames:v", "1", "-c:v", encoder, "-q:v", "2", "-update", "1", made);
        var path = Path.Combine(folder.Path, name);
        File.Move(made, path);

        var load = new PhotoLoader(codec).LoadFile(path);
        var picture = await load.Task;

        Assert.False(load.KeepWaiting);
        Assert.NotNull(picture);
        Assert.Same(picture, load.Picture);
        Assert.Equal((256, 128), (picture.Width, picture.Height));
        Assert.Equal(path, picture.Name);
        AssertNear(picture, 10, 10, 0xE0, 0x20, 0x20); // the red square, red first
        AssertNear(picture, 200, 100, 0x20, 0x40, 0xC0);
    }

    [Theory]
    [InlineData("text")] // not a picture
    [InlineData("gif")] // a format the decoder knows but photos never are
    [InlineData("cut")] // a PNG cut short
    [InlineData("huge")] // a header claiming 20000×20000: refused before any pixel memory is taken
    [InlineData("missing")]
    [InlineData("empty")]
    public async Task LoadFile_NotAUsablePhoto_GivesNullWithoutThrowing(string what)
    {
        var png = codec.EncodePng(Picture.Solid(64, 32, new Color(10, 200, 30, 255)));
        byte[]? content = what switch
        {
            "text" => "not a photo"u8.ToArray(),
            "gif" => [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, (byte)',', 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, (byte)';'],
            "cut" => png[..(png.Length / 2)],
            "huge" => HugePngHeader(),
            "empty" => [],
            _ => null,
        };
        var path = Path.Combine(folder.Path, "photo.png");
        // The "missing" case leaves content null, so no file is written, whereas "empty" writes a
        // file of zero bytes.
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        var load = new PhotoLoader(codec).LoadFile(path);

        Assert.Null(await load.Task);
        Assert.Null(load.Picture);
        Assert.True(load.IsDone);
    }

    [Fact]
    public void Codec_EncodeThenDecode_KeepsPngExactAndJpegClose()
    {
        var source = new Picture(40, 20);
        for (int i = 0; i < source.Pixels.Length; i += 4)
        {
            // Red grows with the column and green with the row: i = 164 is pixel 41, column 1 of
            // row 1, giving red 6 and green 12. The peaks, 39 * 6 = 234 and 19 * 12 = 228, still
            // fit a byte.
            int pixel = i / 4;
            source.Pixels[i] = (byte)(pixel % 40 * 6);
            source.Pixels[i + 1] = (byte)(pixel / 40 * 12);
            source.Pixels[i + 2] = 128;
            source.Pixels[i + 3] = 255;
        }

        var png = codec.Decode(codec.EncodePng(source));
        var jpeg = codec.Decode(codec.EncodeJpeg(source, 95));

        Assert.NotNull(png);
        Assert.Equal(source.Pixels, png.Pixels);
        Assert.NotNull(jpeg);
        Assert.Equal((40, 20), (jpeg.Width, jpeg.Height));
        // JPEG is lossy, so only the largest difference over all channel bytes is bounded, while
        // PNG must match byte for byte.
        Assert.True(source.Pixels.Zip(jpeg.Pixels).Max(p => Math.Abs(p.First - p.Second)) < 40, "JPEG drifted too far");
    }

    [Fact]
    public async Task Decode_LargePanorama_RunsOffTheCallingThread()
    {
        var jpeg = codec.EncodeJpeg(Picture.Solid(8192, 4096, new Color(90, 120, 200, 255)), 80);
        int caller = Environment.CurrentManagedThreadId;
        int? decoder = null;
        var counting = new ThreadRecordingCodec(codec, id => decoder = id);

        var load = new PhotoLoader(counting).Decode(jpeg, "panorama");
        var picture = await load.Task;

        Assert.NotNull(picture);
        Assert.Equal((8192, 4096), (picture.Width, picture.Height));
        Assert.NotEqual(caller, decoder);
    }

    private static void AssertNear(Picture picture, int x, int y, int r, int g, int b)
    {
        // Pixels are rows of four bytes, RGBA: in a picture 256 wide, (200, 100) starts at (100 *
        // 256 + 200) * 4 = 103200.
        int at = ((y * picture.Width) + x) * 4;
        var actual = (picture.Pixels[at], picture.Pixels[at + 1], picture.Pixels[at + 2], picture.Pixels[at + 3]);
        Assert.True(Math.Abs(actual.Item1 - r) < 24 && Math.Abs(actual.Item2 - g) < 24 && Math.Abs(actual.Item3 - b) < 24 && actual.Item4 == 255,
            $"pixel ({x}, {y}) is {actual}, expected about ({r}, {g}, {b}, 255)");
    }

    // A valid PNG signature and IHDR chunk announcing 20000 × 20000 RGBA, and nothing after.
    private static byte[] HugePngHeader()
    {
        // PNG integers are big-endian, so 0x4E20 is 20000; the leading 13 is the length of the
        // data after the chunk type.
        byte[] ihdr = [0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x4E, 0x20, 0, 0, 0x4E, 0x20, 8, 6, 0, 0, 0];
        // A PNG checksum covers the chunk type and data but not the length, hence the skipped four
        // bytes.
        uint crc = Crc32(ihdr.AsSpan(4));
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. ihdr, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Bitwise CRC-32 as PNG uses it, low bit first: the register starts as all ones and is
        // inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }

    private sealed class ThreadRecordingCodec(IImageCodec inner, Action<int> record) : IImageCodec
    {
        public Picture? Decode(ReadOnlySpan<byte> data)
        {
            // Recorded before decoding and on the thread that decodes, so the value is set by the
            // time the load completes.
            record(Environment.CurrentManagedThreadId);
            return inner.Decode(data);
        }

        public byte[] EncodePng(Picture picture) => inner.EncodePng(picture);

        public byte[] EncodeJpeg(Picture picture, int quality = 75) => inner.EncodeJpeg(picture, quality);
    }
}
