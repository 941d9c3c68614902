using Veltaro.Desktop.Media;

namespace Veltaro.Tests.Desktop;

public class DecoderThreadRuleTests
{
    [Theory]
    [InlineData(3840, 1920, 30, 12_400_000, 15, 3)]   // a 4K clip of ordinary bit rate: the fewest, which keep up with time to spare
    [InlineData(3840, 1920, 30, 447_600_000, 15, 15)] // the same at 450 Mbit/s: every core
    [InlineData(3840, 1920, 30, 447_600_000, 32, 16)] // no more than libvlc's decoder uses
    [InlineData(3840, 1920, 30, 447_600_000, 2, 2)]   // no more than the cores there are
    [InlineData(3840, 1920, 30, 150_000_000, 15, 7)]  // in between: in step with the work
    [InlineData(7680, 3840, 60, 80_000_000, 15, 15)]  // 8K at 60 fps: many pixels alone ask for many
    [InlineData(2048, 1024, 30, 8_000_000, 15, 3)]    // the demo catalogue's 2K stream
    [InlineData(0, 0, 0, 0, 15, 3)]                   // a container that says nothing
    [InlineData(3840, 1920, 30, 12_400_000, 1, 1)]    // one core
    public void For_FollowsTheClipsDemandWithinTheMachinesCores(int width, int height, double fps, long bits, int cores, int threads)
    {
        Assert.Equal(threads, DecoderThreadRule.For(width, height, fps, bits, cores));
    }
}
