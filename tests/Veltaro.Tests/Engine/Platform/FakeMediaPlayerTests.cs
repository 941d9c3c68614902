/*
 * Checks FakeMediaPlayer's playback position, events and call record against a clock that the test
 * sets by hand. The player reads the time field through a lambda, so assigning the field moves
 * playback without real waiting. Open alone does not start the position; StartPlayback does, and
 * Stop, Stall, Seek and Close then halt, move or reset it.
 */
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public class FakeMediaPlayerTests
{
    /// <summary>
    /// Clock in seconds, while the player reports milliseconds. xUnit creates a new instance for
    /// each test, so it starts at 0.
    /// </summary>
    private double time;

    [Fact]
    public void CurrentTimeMs_OpenedMedia_ZeroUntilStartThenRunsWithClock()
    {
        var player = new FakeMediaPlayer(() => time);
        player.Open(MediaLocation.AbsolutePathOrUrl, "http://127.0.0.1/a.mp4", autoPlay: true);
        time = 2;
        // Still zero after two seconds, although autoPlay is true: the media counts as opening
        // until StartPlayback.
        Assert.Equal(0f, player.CurrentTimeMs);

        player.StartPlayback(videoWidth: 1920);
        time = 3.5;

        // Counted from the start at 2 s, not from Open: (3.5 - 2) * 1000 = 1500.
        Assert.Equal(1500f, player.CurrentTimeMs, 3);
        Assert.Equal(1920, player.VideoWidth);
        Assert.Equal("http://127.0.0.1/a.mp4", player.CurrentPath);
    }

    [Fact]
    public void StopPlay_Paused_KeepsPositionAndContinues()
    {
        var player = new FakeMediaPlayer(() => time);
        player.Open(MediaLocation.AbsolutePathOrUrl, "a.mp4", autoPlay: true);
        player.StartPlayback();
        time = 1;

        player.Stop();
        time = 5;
        // The four seconds spent stopped do not count, so the position stays where it was at time
        // 1.
        Assert.Equal(1000f, player.CurrentTimeMs, 3);
        player.Play();
        time = 6;

        // 1000 ms from before the stop plus one second since Play at time 5.
        Assert.Equal(2000f, player.CurrentTimeMs, 3);
    }

    [Fact]
    public void StallUnstall_WhilePlaying_ClockHaltsThenRunsAndEventsRaised()
    {
        var player = new FakeMediaPlayer(() => time);
        var seen = new List<MediaPlayerEvent>();
        player.PlayerEvent += (p, kind, _) => seen.Add(kind);
        player.Open(MediaLocation.AbsolutePathOrUrl, "a.mp4", autoPlay: true);
        player.StartPlayback();
        time = 1;

        player.Stall();
        time = 4;
        player.Unstall();
        time = 5;

        // One second before the stall and one after it; the three seconds in between are left out.
        Assert.Equal(2000f, player.CurrentTimeMs, 3);
        Assert.Equal([MediaPlayerEvent.Started, MediaPlayerEvent.Stalled, MediaPlayerEvent.Unstalled], seen);
    }

    [Fact]
    public void SeekAndClose_Playing_SeekRestartsFromTargetAndCloseResets()
    {
        var player = new FakeMediaPlayer(() => time);
        player.Open(MediaLocation.AbsolutePathOrUrl, "a.mp4", autoPlay: true);
        player.StartPlayback(3840);
        time = 4;

        player.Seek(0);
        // Leaves room for a position of up to 1 ms right after the seek.
        Assert.True(player.CurrentTimeMs <= 1);
        time = 4.5;
        Assert.Equal(500f, player.CurrentTimeMs, 3);

        player.Stop();
        player.Close();
        time = 9;
        Assert.Equal(0f, player.CurrentTimeMs);
        Assert.Equal(0, player.VideoWidth);
        // The record holds calls made through the player's own controls. StartPlayback simulates
        // the media side and does not show up in it.
        Assert.Equal(["Open(AbsolutePathOrUrl, a.mp4, True)", "Seek(0)", "Stop", "Close"], player.Calls);
    }

    [Fact]
    public void PlayerEvent_HandlerStopsAndClosesPlayer_NoReentrancyTrouble()
    {
        var player = new FakeMediaPlayer(() => time);
        // The handler closes the player from inside its own event, so Fail has to cope with the
        // state changing under it when the handler returns.
        player.PlayerEvent += (p, kind, _) =>
        {
            if (kind == MediaPlayerEvent.Error)
            {
                p.Stop();
                p.Close();
            }
        };
        player.Open(MediaLocation.RelativeToAssetsFolder, "test4k.mp4", autoPlay: true);

        player.Fail(errorCode: 7);

        Assert.False(player.IsOpen);
        // Each call appears once, so the handler ran a single time for the error.
        Assert.Equal(["Open(RelativeToAssetsFolder, test4k.mp4, True)", "Stop", "Close"], player.Calls);
    }
}
