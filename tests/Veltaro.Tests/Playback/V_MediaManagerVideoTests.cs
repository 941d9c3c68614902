/*
 * Checks a video's way from the tap to the uncovered picture, and what happens when the stream
 * stalls, fails, is left early or cannot be reached. The fake player records its calls as text,
 * and the tests compare both their wording and their order. It begins to play only when a test
 * calls StartPlayback, which must come after the app's Open; StepUntilOpened waits for that. Until
 * the picture is fit to show, the black sphere covers it, the loading message is up and the player
 * is muted. Tests that need a running video go through PlayRomeInMagicWindow first.
 */
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Playback;

public class V_MediaManagerVideoTests
{
    private const string StreamOfRome = AppFixture.Server + "/media/rome-2k.mp4";

    /// <summary>
    /// The width is checked once per full second after the start. In the row 640, 2.5, 3 the checks
    /// at 1 s and 2 s still see 640 and the one at 3 s sees 1920. 999 is still too narrow, and -1
    /// means the stream does not widen.
    /// </summary>
    [Theory]
    [InlineData(1920, -1, 1)] // wide enough from the start: still covered for the first full second
    [InlineData(640, 2.5, 3)] // widens during the third second: seen at the third check
    [InlineData(640, -1, 5)] // never wide enough: shown after five checks anyway
    [InlineData(999, 4.5, 5)] // widens just before the last check
    public void MagicWindowVideo_IsCoveredAndMutedUntilWideEnoughOrFiveSeconds_ThenRewound(int startWidth, double widensAt, int seekAtSecond)
    {
        using var w = PlaybackWorld.Start();
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        Assert.Equal($"Open(AbsolutePathOrUrl, {StreamOfRome}, True)", w.Player.Calls.Last(c => c.StartsWith("Open(", StringComparison.Ordinal)));
        Assert.Equal(V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
        Assert.True(w.Game.magicWindowUI!.activeSelf);
        Assert.False(w.Menu.UI_Base.activeSelf);
        Assert.True(w.Gyro.enabled);
        Assert.True(w.Media.videoSphere!.activeSelf);
        Assert.False(w.Media.imageSphere!.activeSelf);

        w.World.Advance(0.5); // the stream takes a while to begin
        w.Player.StartPlayback(startWidth);
        double t0 = w.World.Time;
        // Stops 0.05 s short of the expected check, so each frame in the loop must still be
        // covered; the 0.1 s step after the loop then crosses the check.
        while (w.World.Time < t0 + seekAtSecond - 0.05)
        {
            if (widensAt >= 0 && w.World.Time >= t0 + widensAt)
            {
                w.Player.VideoWidth = 1920;
            }

            w.World.StepFrames(1);
            Assert.True(w.Media.blackSphere!.activeSelf, $"uncovered at {w.World.Time - t0:0.00} s");
            Assert.True(w.Loading.activeInHierarchy);
            Assert.True(w.Player.Muted);
            Assert.DoesNotContain("Seek(0)", w.Player.Calls);
        }

        if (widensAt >= 0)
        {
            w.Player.VideoWidth = 1920;
        }

        w.World.Advance(0.1);
        Assert.Contains("Seek(0)", w.Player.Calls);
        Assert.True(w.Media.loadingScreenRemoved);

        // Once wide enough it is held under the covers (its time has begun), then played on from the rewind,
        // so nothing is decoded twice. While too narrow it plays on, as a stream that may still widen must.
        bool wide = startWidth >= 1000 || widensAt >= 0;
        // Drops the calls made before the first Open, so that an earlier Stop is not mistaken for
        // holding the video under the covers.
        var loading = w.Player.Calls.SkipWhile(c => !c.StartsWith("Open(", StringComparison.Ordinal)).ToList();
        int seek = loading.IndexOf("Seek(0)");
        Assert.Equal(wide, loading.Take(seek).Contains("Stop"));
        // The first Play or Stop after the rewind: Play when the video had been held, neither when
        // it was left running.
        Assert.Equal(wide ? "Play" : null, loading.Skip(seek + 1).FirstOrDefault(c => c is "Play" or "Stop"));
        // The cover lifts shortly after the rewind and not in the same step, which gives the seek
        // time to take effect.
        w.World.Advance(0.15);
        Assert.False(w.Media.blackSphere!.activeSelf);
        Assert.False(w.Media.transitionSphere!.activeSelf);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.False(w.Player.Muted);
        Assert.Equal("Mute(False)", w.Player.Calls.Last(c => c.StartsWith("Mute(", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0f)] // the desktop's phone held still ahead: a yaw of exactly 0 defers the turn, and the cover waits for it
    [InlineData(40f)] // a phone turned away: turned on the next frame
    public void MagicWindowVideo_TurnsToTheUserBeforeTheCoverLifts(float yaw)
    {
        using var w = PlaybackWorld.Start();
        w.Fakes.Gyro.Attitude = Veltaro.Desktop.Platform.VirtualGyro.AttitudeFor(yaw, 0);
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        var sphere = w.Media.videoSphere!.Transform;
        w.Player.StartPlayback(1920);
        // Stepping ends on the very frame in which the cover lifts, so the rotation read next is
        // the one the user sees first.
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 4));
        var atLift = sphere.rotation;

        // Uncovered, the view already faces the picture's centre: the spheres do not turn any more.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, atLift);
        w.World.Advance(1);
        Assert.Equal(atLift, sphere.rotation);
        Assert.False(w.Media.followCamera);
    }

    [Fact]
    public void UncoveredVideo_ShowsThePlayersPictureAsDecoded()
    {
        using var w = PlaybackWorld.Start();
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        var sphere = w.Media.videoSphere!.GetComponent<SphereRenderer>()!;
        w.Player.StartPlayback(2048);
        w.World.StepFrames(2);
        // Playing alone is not enough: until the player has a frame, the sphere has no texture and
        // is black.
        Assert.Null(sphere.texture);
        Assert.Equal(Color.Black, sphere.color);

        var frame = Picture.Solid(16, 8, new Color(200, 120, 60));
        w.Player.Frame = frame;
        // Long enough to pass the width check at one second, after which the cover lifts.
        w.World.Advance(1.5);
        Assert.False(w.Media.blackSphere!.activeSelf);
        Assert.True(w.Media.videoSphere.activeInHierarchy);
        Assert.Same(frame, sphere.texture);

        // The sphere's colour multiplies its picture: anything but white dims the video, black hides it.
        Assert.Equal(Color.White, sphere.color);

        // Closing the player must take its picture away by the next frame, so the last image does
        // not stay on the sphere.
        w.Player.Close();
        w.World.StepFrames(1);
        Assert.Null(sphere.texture);
        Assert.Equal(Color.Black, sphere.color);
    }

    [Fact]
    public void LostConnection_WifiResetThenStreamReopenedAndSoughtToWhereItStopped()
    {
        using var w = PlaybackWorld.Start();
        PlayRomeInMagicWindow(w);
        w.World.Advance(3);
        float before = w.Player.CurrentTimeMs;

        // Set before the stall, so that the probe the stall leads to finds no internet.
        w.PingDown = true;
        int wifiCalls = w.Fakes.Wifi.Calls.Count;
        int opens = w.Opens;
        w.Player.Stall();
        Assert.True(w.World.StepUntil(() => w.Media.connectionLostDuringPlayback, maxSeconds: 1));
        // The target is where the player stood when the loss was noticed; the 100 ms leave room
        // for the frames that passed since the position was read.
        Assert.InRange(w.Media.targetMsForReplayingInPlayer, before, before + 100);
        float target = w.Media.targetMsForReplayingInPlayer;

        // The monitor's last answer was still "online": the next frame switches the Wi-Fi off and on, then a delay.
        w.World.StepFrames(1);
        Assert.True(w.Media.hasAlreadyRestartedWifiWhenAttemptingToRestartStream);
        Assert.True(w.Media.inDelayForTurningTheWifiOffandOn);
        Assert.True(w.Media.currentlyResetingWify);
        w.World.Advance(0.1);
        // The order matters: off first, then on. Skipping the earlier calls leaves only those made
        // since the stall.
        Assert.Equal([false, true], w.Fakes.Wifi.Calls.Skip(wifiCalls).Select(c => c.Enabled).Take(2));

        // No time-out ends the wait while the internet stays down.
        w.World.Advance(10);
        Assert.Equal(opens, w.Opens);
        Assert.True(w.Media.connectionLostDuringPlayback);
        Assert.False(w.Media.inDelayForTurningTheWifiOffandOn);

        // The monitor sees the internet again: the stream is reopened where it was.
        w.PingDown = false;
        Assert.True(w.World.StepUntil(() => w.Opens > opens, maxSeconds: 3));
        Assert.True(w.Refs.backend.InternetStatusLastCheck);
        Assert.Equal($"Open(AbsolutePathOrUrl, {StreamOfRome}, True)", w.Player.Calls[^1]);
        // The old stream is stopped and closed before the new Open, in that order.
        Assert.Equal(["Stop", "Close"], w.Player.Calls.SkipLast(1).TakeLast(2));
        Assert.True(w.Media.blackSphere!.activeSelf);
        // This flag makes the next start jump to the saved position instead of going through the
        // usual width check and rewind.
        Assert.True(w.Media.fastForwardOnceVideoIsReady);
        Assert.False(w.Media.connectionLostDuringPlayback);
        Assert.False(w.Media.currentlyResetingWify);

        // With a target of 4000 ms, for example, the seek would land at 3200 ms, and the cover has
        // to stay for the 800 ms until playback passes 4000.
        w.Player.FastSeekShortfallMs = 800; // lands before the target and plays on past it
        w.Player.StartPlayback(1920);
        // The number is written with the invariant culture, because a decimal comma from the
        // machine's locale would not match the recorded call.
        Assert.Equal($"FastSeek({target.ToString(System.Globalization.CultureInfo.InvariantCulture)})", w.Player.Calls[^1]);
        Assert.True(w.Media.blackSphere!.activeSelf);
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 2));
        Assert.True(w.Player.CurrentTimeMs > target);
        // Looks at the last three calls only: after the jump there must be no rewind to the
        // beginning.
        Assert.DoesNotContain("Seek(0)", w.Player.Calls.Skip(w.Player.Calls.Count - 3));
    }

    [Theory]
    [InlineData(true, false)] // paused
    [InlineData(false, true)] // a second stall while the connection is already lost
    public void Stall_WhenPausedOrAlreadyLost_DoesNothing(bool paused, bool alreadyLost)
    {
        using var w = PlaybackWorld.Start();
        PlayRomeInMagicWindow(w);
        w.Media.currentlyPlaying_VideoIsUnpaused = !paused;
        w.Media.connectionLostDuringPlayback = alreadyLost;
        // An arbitrary mark: a stall that was acted on would overwrite it with the player's
        // current position.
        w.Media.targetMsForReplayingInPlayer = 42;
        w.PingDown = true;
        int probes = w.Fakes.Http.Requests.Count(r => r.Url.Contains("/ping", StringComparison.Ordinal));
        w.Player.Stall();
        w.World.StepFrames(3);
        // An unchanged number of pings shows that the stall did not even ask whether the internet
        // is there.
        Assert.Equal(probes, w.Fakes.Http.Requests.Count(r => r.Url.Contains("/ping", StringComparison.Ordinal)));
        Assert.Equal(42, w.Media.targetMsForReplayingInPlayer);
    }

    [Theory]
    [InlineData(true, V_GameManager.AppState.MenuScreen2, true)] // internet up: back to the detail screen with the message
    [InlineData(false, V_GameManager.AppState.MagicWindow, false)] // internet down: treated as a lost connection
    public void MagicWindowError_ByConnection(bool online, V_GameManager.AppState expectedState, bool messageShown)
    {
        using var w = PlaybackWorld.Start();
        PlayRomeInMagicWindow(w);
        w.PingDown = !online;
        // The monitor learns of the change only with its next check, so the test waits until its
        // last answer agrees with the row before the player fails.
        Assert.True(w.World.StepUntil(() => w.Refs.backend.InternetStatusLastCheck == online, maxSeconds: 5));
        w.Player.Fail();
        w.World.StepFrames(3);
        Assert.Equal(expectedState, w.Game.currentAppState);
        Assert.Equal(messageShown, w.Menu.playerFailedToPlayVideo.activeSelf);
        Assert.Equal(!online, w.Media.connectionLostDuringPlayback);
    }

    [Fact]
    public void LeavingWhileTheStreamStillOpens_StopsItWhenItFirstPlays_CheckedOnceASecond()
    {
        using var w = PlaybackWorld.Start();
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        w.Game.transitionTo2DMode();
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        w.World.Advance(2.2);
        // Nothing is closed yet, because the stream has not begun to play; leaving only sets up
        // the wait for it.
        Assert.DoesNotContain("Close", w.Player.Calls.TakeLast(3));

        w.Player.StartPlayback(1920); // in the menu: the started event is ignored
        Assert.False(w.Media.loadingScreenRemoved);
        // The checks fall about one, two and three seconds after leaving. The stream starts at 2.2
        // s, so at 2.9 s it still runs, and at 3.25 s the third check has stopped it.
        w.World.Advance(0.7);
        Assert.DoesNotContain("Close", w.Player.Calls.TakeLast(3));
        w.World.Advance(0.35);
        Assert.Equal(["Stop", "Close", "Mute(True)"], w.Player.Calls.TakeLast(3));
    }

    [Fact]
    public void NotStoredAndNoInternet_ShowsPleaseConnectAndOpensNothing()
    {
        using var w = PlaybackWorld.Start();
        // Set only after Start, so the catalogue was loaded while online and only the viewer's
        // probe fails.
        w.PingDown = true;
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        w.World.Advance(1);
        Assert.Equal(opens, w.Opens);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        Assert.True(w.Refs.selectedVideoMenu.pleaseConnectToTheInternetMessage!.activeSelf);
    }

    [Theory]
    [InlineData("rome", false)]
    [InlineData("prague", false)]
    [InlineData("rome", true)] // the probe fails: the sign goes with the please-connect message
    public void SlowProbeBeforeTheViewer_TheDetailScreenSaysConnecting_UntilItAnswers(string id, bool pingDown)
    {
        using var w = PlaybackWorld.Start();
        // Set after Start, so only the probe before the viewer is slow. The sign is looked for
        // after three frames, about 1 s and about 4.5 s, that is before it is due, during the wait
        // and after the answer.
        w.PingDelaySeconds = 4;
        w.PingDown = pingDown;
        var sign = w.Refs.menuUi.checkingSign;
        w.EnterMagicWindow(id);
        w.World.StepFrames(3);
        Assert.False(sign.activeSelf); // a quick answer would show no sign

        w.World.Advance(1);
        Assert.True(sign.activeSelf);
        Assert.Equal(CatalogueCheckSign.ConnectingText, sign.GetComponentInChildren<Label>()!.text);

        w.World.Advance(3.5);
        // activeInHierarchy covers both endings: the sign may be switched off itself or hidden
        // along with its screen.
        Assert.False(sign.activeInHierarchy); // the viewer's screen, or the detail screen without it
        Assert.Equal(pingDown, w.Refs.selectedVideoMenu.pleaseConnectToTheInternetMessage!.activeSelf);
        Assert.Equal(pingDown ? V_GameManager.AppState.MenuScreen2 : V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
    }

    [Fact]
    public void StoredVideo_OpensTheLocalFileWithoutAProbe()
    {
        using var w = PlaybackWorld.Start();
        w.MarkStored("rome", "rome.mp4");
        w.PingDown = true;
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        // No frame is stepped between the transition and this check, so the file is opened within
        // the call itself, with no wait for an answer from the network.
        Assert.Equal(opens + 1, w.Opens);
        Assert.Equal($"Open(AbsolutePathOrUrl, {Path.Join(w.DataFolder, "rome.mp4")}, True)", w.Player.Calls.Last(c => c.StartsWith("Open(", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("rome", StereoPacking.None)]
    [InlineData("alps", StereoPacking.TopBottom)]
    [InlineData("dolomites", StereoPacking.SideBySide)]
    public void EveryMedia_GetsItsOwnStereoPacking(string id, StereoPacking expected)
    {
        using var w = PlaybackWorld.Start();
        // Starts from a packing left by another media, so the rows for None and TopBottom pass
        // only if entering the viewer sets it anew.
        w.Media.changeStereoSettingsAccordingly(Veltaro.App.Catalogue.V_VideoData.stereoType.SideBySide);
        w.EnterMagicWindow(id);
        w.World.StepFrames(2);
        Assert.Equal(expected, w.Player.StereoPacking);
        // The packing goes to the player and to the image sphere alike, whether the entry is a
        // video or a photo.
        Assert.Equal(expected, w.Media.imageSphere!.GetComponent<Veltaro.Engine.Scene3D.SphereRenderer>()!.stereoPacking);
    }

    /// <summary>
    /// A page holds nine entries and pages count from 1, so the page is index / 9 + 1 in whole
    /// numbers: 8 gives 1, 9 gives 2 and 26 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(26, 3)]
    public void StartingAVideo_PutsTheVrMenuOnItsPage(int index, int page)
    {
        var items = Enumerable.Range(0, 27).Select(i => ("v" + i, "video", "none")).ToArray();
        using var w = PlaybackWorld.Start(items);
        w.EnterVr("v" + index);
        // The flag turns true when the video is started, and by then the menu's page must be set.
        Assert.True(w.World.StepUntil(() => w.Media.playingVideoandNotImage, maxSeconds: 2));
        Assert.Equal(page, w.Refs.vrMenu.pageNumber);
    }

    /// <summary>
    /// Brings the app to an uncovered, playing video. It needs a freshly started world with "rome"
    /// in its catalogue and the internet up, as the stream is not opened otherwise. A width of 1920
    /// passes the first check after one second, well within the 3 s allowed.
    /// </summary>
    internal static void PlayRomeInMagicWindow(AppFixture w)
    {
        int opens = w.Opens;
        w.EnterMagicWindow("rome");
        Assert.True(w.StepUntilOpened(opens));
        w.Player.StartPlayback(1920);
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));
    }
}
