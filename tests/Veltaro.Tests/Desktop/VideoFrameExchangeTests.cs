using System.Globalization;
using System.Runtime.InteropServices;
using Veltaro.Desktop.Media;

namespace Veltaro.Tests.Desktop;

public class VideoFrameExchangeTests
{
    // libvlc's side of the hand-over, driven by hand: a 2×1 I420 picture whose first luma sample is `shade`.
    private sealed class Decoder : IDisposable
    {
        private readonly IntPtr planes = Marshal.AllocHGlobal(3 * IntPtr.Size);
        private readonly IntPtr chroma = Marshal.AllocHGlobal(4);

        public Decoder(VideoFrameExchange exchange)
        {
            Exchange = exchange;
            Format();
            Assert.Equal("I420", Marshal.PtrToStringAnsi(chroma, 4));
        }

        // libvlc's tables, one entry per plane.
        public uint[] Pitches { get; } = new uint[3];

        public uint[] Lines { get; } = new uint[3];

        public VideoFrameExchange Exchange { get; }

        public void Format()
        {
            IntPtr opaque = IntPtr.Zero;
            uint w = 2, h = 1;
            Assert.Equal(1u, Exchange.OnFormat(ref opaque, chroma, ref w, ref h, ref Pitches[0], ref Lines[0]));
        }

        public void Write(byte shade)
        {
            Exchange.OnLock(IntPtr.Zero, planes);
            Marshal.Copy(new byte[] { shade, 16 }, 0, Marshal.ReadIntPtr(planes), 2);
            Marshal.WriteByte(Marshal.ReadIntPtr(planes, IntPtr.Size), 128);
            Marshal.WriteByte(Marshal.ReadIntPtr(planes, 2 * IntPtr.Size), 128);
            Exchange.OnUnlock(IntPtr.Zero, IntPtr.Zero, planes);
        }

        public void Show(byte shade)
        {
            Write(shade);
            Exchange.OnDisplay(IntPtr.Zero, IntPtr.Zero);
        }

        public void Dispose()
        {
            Marshal.FreeHGlobal(planes);
            Marshal.FreeHGlobal(chroma);
        }
    }

    private static byte? Take(VideoFrameExchange exchange) => Take(exchange, out _, out _);

    private static byte? Take(VideoFrameExchange exchange, out byte[] pixels, out bool repeat)
    {
        if (!exchange.TryTakeLatest(out pixels, out repeat))
        {
            return null;
        }

        Assert.Equal(4, pixels.Length); // 2×1 luma, then one u and one v sample
        return pixels[0];
    }

    [Fact]
    public void The_latest_picture_can_be_taken_while_the_next_is_being_made_and_only_a_superseded_one_counts_as_skipped()
    {
        var exchange = new VideoFrameExchange();
        using var decoder = new Decoder(exchange);
        Assert.Equal([2u, 1, 1], decoder.Pitches);
        Assert.Equal([1u, 1, 1], decoder.Lines);

        Assert.Null(Take(exchange)); // nothing shown yet
        decoder.Show(10);
        decoder.Write(20);           // the next picture is being made…
        Assert.Equal((byte)10, Take(exchange)); // …and the shown one is still whole
        exchange.OnDisplay(IntPtr.Zero, IntPtr.Zero);
        Assert.Equal((byte)20, Take(exchange));
        Assert.Null(Take(exchange)); // taken once

        decoder.Show(30);
        decoder.Show(40);            // 30 was never taken
        Assert.Equal((byte)40, Take(exchange));

        // libvlc shows its last picture again without a new one (paused, at the end): a repeat, whole,
        // though the next picture is being made meanwhile.
        exchange.OnDisplay(IntPtr.Zero, IntPtr.Zero);
        decoder.Write(50);
        Assert.Equal((byte)40, Take(exchange, out _, out bool repeat));
        Assert.True(repeat);
        Assert.Equal((5, 3, 1), (exchange.Displayed, exchange.Taken, exchange.Skipped));
    }

    // The main thread shows the buffer it took without copying it, so libvlc must not write it until the
    // next new picture is taken, however many it decodes meanwhile; a picture equal to the held one
    // (libvlc redraws its last while paused or starved) is a repeat and leaves the held buffer held.
    [Fact]
    public void The_held_picture_is_never_written_until_a_new_one_is_taken()
    {
        var exchange = new VideoFrameExchange();
        using var decoder = new Decoder(exchange);
        decoder.Show(10);
        Take(exchange, out var held, out bool repeat);
        Assert.False(repeat);
        for (byte shade = 20; shade < 100; shade += 10)
        {
            decoder.Show(shade);
            Assert.Equal(10, held[0]);
        }

        Assert.Equal((byte)90, Take(exchange, out var next, out _));
        Assert.NotSame(held, next);

        // The same picture again, in another buffer: a repeat, and the buffer first taken stays the one held.
        decoder.Show(90);
        Assert.Equal((byte)90, Take(exchange, out var again, out repeat));
        Assert.True(repeat);
        Assert.Same(next, again);
        for (byte shade = 100; shade < 140; shade += 10)
        {
            decoder.Show(shade);
            Assert.Equal(90, next[0]);
        }

        // A new format of the same size: libvlc gets a fresh buffer in place of the held one.
        decoder.Format();
        for (byte shade = 200; shade < 240; shade += 10)
        {
            decoder.Show(shade);
            Assert.Equal(90, next[0]);
        }

        Assert.Equal((byte)230, Take(exchange, out var afterFormat, out repeat));
        Assert.False(repeat);
        Assert.NotSame(next, afterFormat);
    }

    [Theory]
    [InlineData(3840, 1922, "3840x1920", 3840, 1920)] // h264's two padding rows: the picture's own size, so libvlc copies instead of scaling
    [InlineData(1920, 1090, "1920x1080", 1920, 1080)]
    [InlineData(3840, 1920, "3840x1920", 3840, 1920)]
    [InlineData(3840, 1922, "", 3840, 1922)]          // not known yet
    [InlineData(3840, 1922, "3840x2160", 3840, 1922)] // larger than the buffer
    [InlineData(1922, 3840, "3840x1920", 1922, 3840)] // turned by the video's orientation
    [InlineData(960, 546, "3840x2160,960x540", 960, 540)]             // a stream switched down: its newer track has the new size
    [InlineData(1920, 1090, "960x540,3840x2160,1920x1080", 1920, 1080)]
    [InlineData(3840, 2160, "3840x2160,960x540", 3840, 2160)]         // and back up to the size of its first track
    [InlineData(1920, 1090, "3840x2160,960x540", 1920, 1090)]         // a rendition whose track is not there yet
    public void Libvlc_is_asked_for_the_stated_picture_size_when_its_buffer_only_adds_padding(int width, int height, string stated, int askedWidth, int askedHeight)
    {
        var sizes = stated.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('x')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        var exchange = new VideoFrameExchange { StatedSizes = () => sizes };
        IntPtr opaque = IntPtr.Zero, chroma = Marshal.AllocHGlobal(4);
        try
        {
            uint w = (uint)width, h = (uint)height;
            uint[] pitches = new uint[3], lines = new uint[3];
            Assert.Equal(1u, exchange.OnFormat(ref opaque, chroma, ref w, ref h, ref pitches[0], ref lines[0]));
            Assert.Equal(((uint)askedWidth, (uint)askedHeight), (w, h));
            Assert.Equal([(uint)askedWidth, (uint)(askedWidth + 1) / 2, (uint)(askedWidth + 1) / 2], pitches);
            Assert.Equal([(uint)askedHeight, (uint)(askedHeight + 1) / 2, (uint)(askedHeight + 1) / 2], lines);
            Assert.Equal((askedWidth, askedHeight), (exchange.Width, exchange.Height));
        }
        finally
        {
            Marshal.FreeHGlobal(chroma);
        }
    }
}
