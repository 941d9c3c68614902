using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Playback;

namespace Veltaro.Tests.Playback;

public class MagicWindowControlsTests
{
    [Fact]
    public void PlayPauseMuteAndSeek_ActOnThePlayer()
    {
        using var w = new PlaybackWorld();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        Assert.True(c.videoControls!.activeSelf);
        Assert.Equal("pause", c.playPauseIcon!.icon);

        c.playPauseButton!.Click();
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

        c.SeekTo(0.5f); // the catalogue's running time is 0:10
        Assert.Equal("Seek(5000)", w.Player.Calls[^1]);
        w.World.StepFrames(1);
        Assert.StartsWith("0:05 / 0:10", c.timeLabel!.text, StringComparison.Ordinal);

        w.Player.LengthMs = 7_900; // once the player knows the media's own length, it wins
        c.SeekTo(0.5f);
        Assert.Equal("Seek(3950)", w.Player.Calls[^1]);
        w.World.StepFrames(1);
        Assert.StartsWith("0:03 / 0:07", c.timeLabel.text, StringComparison.Ordinal);
        Assert.Equal(0.5f, c.timeBar!.value, 0.02f);
    }

    [Fact]
    public void Controls_FadeWhileTheUserOnlyLooksAround_AndComeBackWithATap()
    {
        using var w = new PlaybackWorld();
        V_MediaManagerVideoTests.PlayRomeInMagicWindow(w);
        var c = w.Overlay;
        var input = w.Fakes.Input;
        input.TouchDown(1, new Vector2(100, 400));
        w.World.StepFrames(1);
        for (int i = 0; i < 300; i++)
        {
            input.TouchMove(1, new Vector2(100 + i, 400));
            w.World.StepFrames(1);
        }

        input.TouchUp(1);
        w.World.StepFrames(1);
        Assert.Equal(0, c.Opacity);
        Assert.False(c.controls!.activeSelf);
        Assert.NotEqual(0, w.Gyro.dragYawDegrees);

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
        using var w = new PlaybackWorld();
        w.EnterMagicWindow("prague");
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));
        Assert.False(w.Overlay.videoControls!.activeSelf);
        w.Overlay.backButton!.Click();
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
    }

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

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(65_400f, "1:05")]
    [InlineData(3_723_000f, "1:02:03")]
    [InlineData(-5f, "0:00")]
    public void RunningTime_FormatsPositions(float ms, string expected) => Assert.Equal(expected, RunningTime.Format(ms));
}
