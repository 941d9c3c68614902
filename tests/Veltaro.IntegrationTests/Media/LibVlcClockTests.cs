using Veltaro.DemoServer;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// The player's time, end and stall detection on short clips with and without a sound track, from a
/// file and streamed from the demo server: the time runs, follows a seek, and the clip finishes.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class LibVlcClockTests(MediaClips clips, ITestOutputHelper output) : IClassFixture<MediaClips>
{
    private const double ClipSeconds = 4;

    [SkippableTheory]
    [InlineData(false, true)] // video only, streamed: libvlc's own time stands still once the whole clip is read
    [InlineData(false, false)] // video only, from a file
    [InlineData(true, true)] // sound and picture, streamed
    [InlineData(true, false)] // sound and picture, from a file
    public async Task Clip_TimeRunsFollowsASeekAndTheEndIsAFinish(bool sound, bool streamed)
    {
        Requires.That(clips.Missing is null, clips.Missing);
        string name = (sound ? "with-sound" : "video-only") + ".mp4";
        string root = Directory.CreateDirectory(Path.Combine(clips.Folder, "clock")).FullName;
        string file = Path.Combine(root, name);
        if (!File.Exists(file))
        {
            await MediaClips.MakeClipAsync(file, ClipSeconds, sound: sound);
        }

        var host = streamed ? await DemoServerHost.StartAsync(root, 0) : null;
        try
        {
            using var probe = new PlayerProbe();
            var player = probe.Player;
            player.Open(MediaLocation.AbsolutePathOrUrl, host?.UrlFor(name) ?? file, autoPlay: true);

            Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 900, 5), $"time stands at {player.CurrentTimeMs} ms; {string.Join(", ", probe.Events)}");
            player.Seek(2000);
            Assert.Equal(2000, player.CurrentTimeMs);
            Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 2600, 3), $"time stands at {player.CurrentTimeMs} ms after the seek");

            Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying, 6), $"at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
            output.WriteLine($"ended at {player.CurrentTimeMs} ms of {player.LengthMs} ms: {string.Join(", ", probe.Events)}");
            Assert.DoesNotContain(MediaPlayerEvent.Stalled, probe.Events);
            Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
            Assert.InRange(player.CurrentTimeMs, (ClipSeconds * 1000) - 600, ClipSeconds * 1000);
        }
        finally
        {
            if (host is not null)
            {
                await host.DisposeAsync();
            }
        }
    }
}
