/*
 * Drives the magic window's overlay in a simulated world and checks both what the user would see
 * and what the player was told to do. Each playback test starts its own PlaybackWorld, brings a
 * video or photo on screen, then clicks controls or changes the fake player, the ping or the
 * touches. Labels, icons and notes are mostly read after a frame step, because the overlay follows
 * the player's state frame by frame, while commands show up at once at the end of the player's
 * Calls list. The RunningTime theories at the end need no world and check only the conversion
 * between time texts and milliseconds.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.Engine.Graphics;

namespace Veltaro.Tests.Playback;

public class MagicWindowControlsTests
{
    [Fact]
    public void PlayPauseMuteAndSeek_ActOnThePlayer()
    {
        using var w = PlaybackWorld.Start();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        Assert.True(c.videoControls!.activeSelf);
        Assert.Equal("pause", c.playPauseIcon!.icon);

        c.playPauseButton!.Click();
        // The click reaches the player at once, so no frame is stepped first; a pause arrives
        // there as "Stop". The icon changes only with the next frame, hence the step before it is
        // read.
        Assert.Equal("Stop", w.Player.Calls[^1]);
        Assert.False(w.Media.currentlyPlaying_VideoIsUnpaused);
        w.World.StepFrames(1);
        Assert.Equal("play", c.playPauseIcon.icon);
        c.playPauseButton.Click();
        Assert.Equal("Play", w.Player.Calls[^1]);

        c.muteButton!.Click();
        Assert.True(w.Player.Muted);
        w.World.StepFrames(1);
        Assert.Equal("mute", c.muteIcon!.icon);

        // SeekTo takes a fraction of the length, not a time: 0.5 of 10,000 ms gives 5000.
        c.SeekTo(0.5f); // the catalogue's running time is 0:10
        Assert.Equal("Seek(5000)", w.Player.Calls[^1]);
        w.World.StepFrames(1);
        Assert.StartsWith("0:05 / 0:10", c.timeLabel!.text, StringComparison.Ordinal);

        w.Player.LengthMs = 7_900; // once the player knows the media's own length, it wins
        c.SeekTo(0.5f);
        Assert.Equal("Seek(3950)", w.Player.Calls[^1]);
        w.World.StepFrames(1);
        // Times are cut to whole seconds, not rounded: 3,950 ms reads 0:03 and 7,900 ms reads
        // 0:07.
        Assert.StartsWith("0:03 / 0:07", c.timeLabel.text, StringComparison.Ordinal);
        // The video plays on during the stepped frame, so the bar may sit slightly past the
        // middle; 0.02 of 7,900 ms allows 158 ms.
        Assert.Equal(0.5f, c.timeBar!.value, 0.02f);
    }

    [Fact]
    public void AdaptiveStream_TheTimeNamesTheRenditionPlaying_AndFollowsItsSwitches_APlainVideoShowsTheTimeAlone()
    {
        using var w = PlaybackWorld.Start();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        // A height alone adds nothing to the label: the stream is not adaptive yet, and the
        // pattern's closing anchor rejects any suffix.
        w.Player.VideoHeight = 1024;
        w.World.StepFrames(1);
        Assert.Matches(@"^\d:\d\d / 0:10$", c.timeLabel!.text);
        float plainWidth = c.timeBacking!.Rect!.sizeDelta.X;

        w.Player.IsAdaptive = true;
        w.Player.VideoHeight = 540;
        w.World.StepFrames(1);
        Assert.Matches(@"^\d:\d\d / 0:10  540p$", c.timeLabel.text);
        Assert.True(c.timeBacking.Rect!.sizeDelta.X > plainWidth, "the backing takes the longer text");
        w.Player.VideoHeight = 2160;
        w.World.StepFrames(1);
        Assert.EndsWith(" / 0:10  2160p", c.timeLabel.text, StringComparison.Ordinal);

        // The picture on the sphere is the one named: a switch counts once its first picture is shown.
        w.Player.Frame = new Picture(16, 9, PictureFormat.Yuv420);
        w.Player.VideoHeight = 0;
        w.World.StepFrames(1);
        // The 9 comes from the picture's own height, as the player reports 0 here. With the
        // picture gone too, no height is known and the suffix disappears.
        Assert.EndsWith(" / 0:10  9p", c.timeLabel.text, StringComparison.Ordinal);
        w.Player.Frame = null;
        w.World.StepFrames(1);
        Assert.EndsWith(" / 0:10", c.timeLabel.text, StringComparison.Ordinal);
    }

    [Fact]
    public void StreamStallingWhilePlaying_SaysSoAtOnce_ThenBuffersUnderTheCover_ThenPlaysWhereItStopped()
    {
        using var w = PlaybackWorld.Start();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        w.World.Advance(6); // the controls have faded
        Assert.Equal(0, c.Opacity);

        // The network swallows everything: the probe gets no answer for 14 s, then fails.
        w.PingDown = true;
        // The delay is set before the stall, so the check that follows it is already the slow one
        // and the first assertions run long before its answer.
        w.PingDelaySeconds = 14;
        w.Player.Stall();
        // Kept for the end of the test, where the reopened stream must seek to this very position.
        float stoppedAt = w.Player.CurrentTimeMs;
        w.World.StepFrames(2);
        Assert.True(c.connectionLostNote!.activeInHierarchy);
        Assert.True(c.busySpinner!.activeInHierarchy);
        Assert.False(c.bufferingNote!.activeInHierarchy);
        Assert.Equal("spinner", c.playPauseIcon!.icon);
        Assert.Equal(1, c.Opacity);
        Assert.True(w.CanTap(c.backButton));

        Assert.True(w.World.StepUntil(() => w.Media.connectionLostDuringPlayback, maxSeconds: 16));
        // Longer than the six seconds in which the controls faded above, so full opacity here
        // shows that they are held while the connection is lost.
        w.World.Advance(10);
        Assert.True(c.connectionLostNote.activeInHierarchy);
        Assert.Equal(1, c.Opacity);

        // The connection returns: the stream is reopened under the cover, buffering, and plays on where it stopped.
        w.PingDown = false;
        w.PingDelaySeconds = 0;
        // Read before the wait, so that a higher count can only mean a new open.
        int opens = w.Opens;
        Assert.True(w.World.StepUntil(() => w.Opens > opens, maxSeconds: 10));
        w.World.StepFrames(1);
        Assert.True(w.Media.blackSphere!.activeSelf);
        Assert.True(c.bufferingNote.activeInHierarchy);
        Assert.True(c.busySpinner.activeInHierarchy);
        Assert.False(c.connectionLostNote.activeInHierarchy);
        w.World.Advance(5); // a slow start: the back arrow stays at hand
        Assert.True(c.bufferingNote.activeInHierarchy);
        Assert.Equal(1, c.Opacity);
        w.Player.StartPlayback(1920);
        // Searched in the whole list because other calls may follow the seek. The invariant
        // culture keeps a decimal comma out of the expected text on machines with other settings.
        Assert.Contains(w.Player.Calls, call => call == "FastSeek(" + stoppedAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere.activeSelf, maxSeconds: 2));
        w.World.StepFrames(1);
        Assert.False(c.bufferingNote.activeInHierarchy);
        Assert.False(c.busySpinner.activeInHierarchy);
        Assert.Equal("pause", c.playPauseIcon.icon);
        // A stream that began again from zero would fall below the lower bound; the upper one
        // leaves a second for what has played since.
        Assert.InRange(w.Player.CurrentTimeMs, stoppedAt, stoppedAt + 1000);
    }

    [Theory]
    [InlineData(false)] // the player runs again by itself
    [InlineData(true)] // the user pauses the frozen picture: it is paused, nothing more
    public void StreamStallingWithTheInternetUp_BuffersOverThePicture_UntilItRunsAgainOrIsPaused(bool pause)
    {
        using var w = PlaybackWorld.Start();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        // Half a second keeps the answer away during the two frames after the stall, yet lets it
        // arrive within the one-second advance below. The ping is not down, so it succeeds.
        w.PingDelaySeconds = 0.5;
        w.Player.Stall();
        w.World.StepFrames(2);
        Assert.True(c.connectionLostNote!.activeInHierarchy); // not known yet: the stream's data stopped coming

        w.World.Advance(1); // the probe answers: the internet is there, the stream waits for its data
        Assert.False(w.Media.connectionLostDuringPlayback);
        Assert.False(c.connectionLostNote.activeInHierarchy);
        Assert.True(c.bufferingNote!.activeInHierarchy);
        Assert.True(c.busySpinner!.activeInHierarchy);
        Assert.Equal("spinner", c.playPauseIcon!.icon);

        if (pause)
        {
            c.playPauseButton!.Click();
        }
        else
        {
            w.Player.Unstall();
        }

        w.World.StepFrames(1);
        Assert.False(c.bufferingNote.activeInHierarchy);
        Assert.False(c.busySpinner.activeInHierarchy);
        // Buffering ends either way; only the icon tells a paused video from a running one.
        Assert.Equal(pause ? "play" : "pause", c.playPauseIcon.icon);
    }

    [Fact]
    public void Controls_FadeWhileTheUserOnlyLooksAround_AndComeBackWithATap()
    {
        using var w = PlaybackWorld.Start();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        var input = w.Fakes.Input;
        input.TouchDown(1, new Vector2(100, 400));
        w.World.StepFrames(1);
        // The finger stays down for 300 frames and moves one unit in each, from 100 to 399.
        // Neither this long drag nor its release may count as the tap that brings the controls
        // back.
        for (int i = 0; i < 300; i++)
        {
            input.TouchMove(1, new Vector2(100 + i, 400));
            w.World.StepFrames(1);
        }

        input.TouchUp(1);
        w.World.StepFrames(1);
        Assert.Equal(0, c.Opacity);
        Assert.False(c.controls!.activeSelf);
        // Proves that the drag did arrive and turned the view, so the faded controls are not
        // simply the result of lost input.
        Assert.NotEqual(0, w.Gyro.dragYawDegrees);

        // Down and up at the same point, one frame apart, make a tap.
        input.TouchDown(2, new Vector2(200, 500));
        w.World.StepFrames(1);
        input.TouchUp(2);
        w.World.StepFrames(1);
        Assert.Equal(1, c.Opacity);
        Assert.True(c.controls.activeSelf);
    }

    [Fact]
    public void Back_LeavesTheMagicWindow_PhotosShowNoVideoControls()
    {
        using var w = PlaybackWorld.Start();
        w.EnterMagicWindow("prague");
        // The photo must be uncovered first, so the missing video controls are checked on a shown
        // photo rather than on a loading one.
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));
        Assert.False(w.Overlay.videoControls!.activeSelf);
        w.Overlay.backButton!.Click();
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
    }

    /// <summary>
    /// A lone number counts as seconds, and further parts add minutes and hours: 1:02:03 is 3,600 +
    /// 120 + 3 = 3,723 s. Texts that give no usable length yield null, not zero.
    /// </summary>
    [Theory]
    [InlineData("0:10", 10_000f)]
    [InlineData("12:30", 750_000f)]
    [InlineData("1:02:03", 3_723_000f)]
    [InlineData("45", 45_000f)]
    [InlineData("0:75", null)] // seconds past 59
    [InlineData("", null)]
    [InlineData("about 3 min", null)]
    [InlineData("0:00", null)] // no length to seek in
    public void RunningTime_ReadsTheCatalogueTexts(string text, float? expected) =>
        Assert.Equal(expected, RunningTime.ToMilliseconds(text));

    /// <summary>
    /// Part seconds are dropped, so 65.4 s reads 1:05. Hours appear only when there are some, with
    /// the minutes then padded to two digits, and a negative position reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(65_400f, "1:05")]
    [InlineData(3_723_000f, "1:02:03")]
    [InlineData(-5f, "0:00")]
    public void RunningTime_FormatsPositions(float ms, string expected) => Assert.Equal(expected, RunningTime.Format(ms));
}
