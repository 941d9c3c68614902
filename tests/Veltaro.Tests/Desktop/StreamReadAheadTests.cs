using Veltaro.Desktop.Media;

namespace Veltaro.Tests.Desktop;

public class StreamReadAheadTests
{
    // An ordinary stream keeps a few seconds ahead instead of libvlc's 16 MiB; one of a high bit rate keeps
    // libvlc's own at most, and one whose bit rate is unknown is left to libvlc.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1_100_000, StreamReadAhead.LeastKiB)]      // the 2K demo stream
    [InlineData(12_400_000, 6054)]                         // 4K at 12 Mbit/s: four seconds
    [InlineData(450_000_000, StreamReadAhead.MostKiB)]
    public void A_stream_keeps_a_few_seconds_of_its_bit_rate_ahead(long bitsPerSecond, int kib)
    {
        var options = StreamReadAhead.Options(bitsPerSecond);
        Assert.Equal(kib == 0 ? [] : [$":prefetch-buffer-size={kib}", $":prefetch-read-size={StreamReadAhead.ReadBytes}"], options);
    }
}
