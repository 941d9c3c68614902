using System.Runtime.InteropServices;
using Veltaro.Desktop.Media;
using Veltaro.Engine.Graphics;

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
            IntPtr opaque = IntPtr.Zero;
            uint w = 2, h = 1;
            Assert.Equal(1u, exchange.OnFormat(ref opaque, chroma, ref w, ref h, ref Pitches[0], ref Lines[0]));
            Assert.Equal("I420", Marshal.PtrToStringAnsi(chroma, 4));
        }

        // libvlc's tables, one entry per plane.
        public uint[] Pitches { get; } = new uint[3];

        public uint[] Lines { get; } = new uint[3];

        public VideoFrameExchange Exchange { get; }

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

    private static byte? Take(VideoFrameExchange exchange)
    {
        var picture = new Picture(2, 1, PictureFormat.Yuv420);
        return exchange.TryCopyLatest(picture, out _) ? picture.Pixels[0] : null;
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
        Assert.Equal((byte)40, Take(exchange));
        Assert.Equal((5, 4, 1), (exchange.Displayed, exchange.Taken, exchange.Skipped));
    }
}
