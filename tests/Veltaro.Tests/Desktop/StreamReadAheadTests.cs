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

public class StreamDemuxerTests
{
    // A streamed MP4 is read by the demuxer that does not read fifteen seconds ahead in one piece; a file, or a
    // stream of another kind (a playlist, a Matroska file), keeps libvlc's choice.
    [Theory]
    [InlineData("http://127.0.0.1:18090/media/normal.mp4", true)]
    [InlineData("https://127.0.0.1:8443/Clips/Rome.MP4?token=a.mkv", true)]
    [InlineData("http://127.0.0.1/clip.mov", true)]
    [InlineData("http://127.0.0.1/live/index.m3u8", false)]
    [InlineData("http://127.0.0.1/clip.mkv", false)]
    [InlineData("http://127.0.0.1/get?file=clip.mp4", false)]
    [InlineData("file:///data/clip.mp4", false)]
    [InlineData("/data/clip.mp4", false)]
    public void Only_a_streamed_mp4_gets_another_demuxer(string address, bool other)
    {
        Assert.Equal(other ? [StreamDemuxer.Option] : [], StreamDemuxer.Options(address));
    }

    // Ambisonic sound turns only through libvlc's own MP4 demuxer; a damaged spatial audio box plays as plain sound only through the other.
    [Theory]
    [InlineData("http://127.0.0.1/clip.mp4", SpatialSound.Ambisonic, false)] // the slow start of libvlc's own, for sound that turns
    [InlineData("http://127.0.0.1/clip.mp4", SpatialSound.Damaged, true)]
    [InlineData("http://127.0.0.1/clip.mp4", SpatialSound.Plain, true)]
    [InlineData("http://127.0.0.1/clip.mp4", null, true)] // not read in time: as before
    [InlineData("/data/clip.mp4", SpatialSound.Damaged, true)] // a file too, whatever its name
    [InlineData("/data/clip", SpatialSound.Damaged, true)]
    [InlineData("/data/clip.mp4", SpatialSound.Ambisonic, false)]
    [InlineData("/data/clip.mp4", null, false)]
    public void The_sound_of_an_mp4_can_choose_the_demuxer(string address, SpatialSound? sound, bool other)
    {
        Assert.Equal(other ? [StreamDemuxer.Option] : [], StreamDemuxer.Options(address, sound));
    }
}

public class AdaptiveStreamTests
{
    // A playlist of renditions is played by the rate-based adaptation; anything else keeps libvlc's own choices.
    [Theory]
    [InlineData("http://127.0.0.1:8360/media/hls/master.m3u8", true)]
    [InlineData("https://127.0.0.1/Ladder/Master.M3U8?token=x.mp4", true)]
    [InlineData("http://127.0.0.1/dash/manifest.mpd", true)]
    [InlineData("http://127.0.0.1/media/clip-2k.mp4", false)]
    [InlineData("http://127.0.0.1/get?file=master.m3u8", false)]
    [InlineData("file:///data/master.m3u8", false)]
    [InlineData("/data/master.m3u8", false)]
    public void Only_a_streamed_playlist_is_adaptive(string address, bool adaptive)
    {
        Assert.Equal(adaptive, AdaptiveStream.Is(address));
        Assert.Equal(adaptive ? [AdaptiveStream.LogicOption] : [], AdaptiveStream.Options(address));
    }
}
