using Veltaro.App.App;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Playback;

/// <summary>
/// Every way out of a media that is still loading: the covers and the loading layer go, taps reach the
/// screen left behind, and nothing of the abandoned media comes back later.
/// </summary>
public class LeavingTheViewerTests
{
    [Theory]
    [InlineData("error before it starts", true)] // a 404, no address, a file that yields no picture
    [InlineData("error while loading", true)]
    [InlineData("back key before it starts", false)]
    [InlineData("back key while loading", false)]
    [InlineData("back arrow while loading", false)]
    [InlineData("back key while the probe runs", false)] // the connectivity check answers after the user left
    public void MagicWindow_EveryWayOutOfLoading_TakesTheLayerAwayAndGivesTapsBack(string way, bool unableToPlayShown)
    {
        using var w = PlaybackWorld.Start();
        int opens = w.Opens;
        if (way == "back key while the probe runs")
        {
            w.PingDelaySeconds = 0.8;
            w.EnterMagicWindow("rome");
            w.World.Advance(0.3);
            Assert.Equal(opens, w.Opens);
            w.Fakes.Input.PressBack();
        }
        else
        {
            Open(w);
            Assert.True(w.Loading.activeInHierarchy);
            opens = w.Opens;
            if (way.EndsWith("while loading", StringComparison.Ordinal))
            {
                w.Player.StartPlayback(640);
                w.World.Advance(0.8);
                Assert.True(w.Loading.activeInHierarchy);
            }
            else
            {
                w.World.Advance(0.3);
            }

            switch (way)
            {
                case "error before it starts" or "error while loading":
                    w.Player.Fail();
                    break;
                case "back arrow while loading":
                    Assert.True(w.CanTap(w.Overlay.backButton), "the back arrow is covered while the media loads");
                    w.Tap(w.Overlay.backButton!);
                    break;
                default:
                    w.Fakes.Input.PressBack();
                    break;
            }
        }

        w.World.StepFrames(2);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.Equal(unableToPlayShown, w.Menu.playerFailedToPlayVideo.activeInHierarchy);
        Assert.True(w.CanTap(w.Refs.selectedVideoMenu.playWithMobileButton), "the detail screen takes no taps");

        // Whatever the abandoned media does later, the screen stays as it is.
        w.World.Advance(1);
        if (w.Player.IsOpen && !w.Player.HasStarted)
        {
            w.Player.StartPlayback(1920);
        }

        w.World.Advance(6);
        Assert.Equal(opens, w.Opens);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.False(w.Player.IsPlaying);
        Assert.True(w.CanTap(w.Refs.selectedVideoMenu.BackButton));
        w.Tap(w.Refs.selectedVideoMenu.BackButton!);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, w.Game.currentAppState);
    }

    [Fact]
    public void FailedPlay_ItsMessageNamesTheServerNotTheConnection_AndGoesWhenThePersonTriesAgain()
    {
        using var w = PlaybackWorld.Start();
        Open(w);
        w.Player.Fail();
        w.World.Advance(2);
        var message = w.Menu.playerFailedToPlayVideo;
        Assert.True(message.activeInHierarchy);
        Assert.DoesNotContain("connection", message.GetComponentInChildren<Label>()!.text, StringComparison.OrdinalIgnoreCase);

        w.Tap(w.Refs.selectedVideoMenu.playWithMobileButton!);
        w.World.StepFrames(2);
        Assert.False(message.activeInHierarchy);
    }

    [Fact]
    public void MagicWindow_BackTwiceWhileLoading_ReachesTheMainListWithTapsWorking()
    {
        using var w = PlaybackWorld.Start();
        OpenLoading(w);
        w.World.Advance(0.5);

        w.Fakes.Input.PressBack();
        w.World.StepFrames(1);
        w.Fakes.Input.PressBack();
        w.World.StepFrames(1);

        Assert.Equal(V_GameManager.AppState.MenuScreen1, w.Game.currentAppState);
        w.World.Advance(3);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.True(w.CanTap(w.Refs.menuUi.menuButton), "the main list takes no taps");
    }

    [Theory]
    [InlineData(false)] // back while the VR loading sign shows
    [InlineData(true)] // the media fails while it loads
    public void Vr_LeavingOrFailingWhileLoading_TakesTheLoadingSignAway(bool fails)
    {
        using var w = PlaybackWorld.Start();
        OpenLoading(w, vr: true);
        w.World.Advance(0.8);
        var sign = w.Refs.vrMenu.controllerOf3DSignsLoading!;
        Assert.True(sign.parentOf3DWords!.activeSelf);

        if (fails)
        {
            w.Player.Fail();
            w.World.Advance(8);
            Assert.Equal(V_GameManager.AppState.CardBoard, w.Game.currentAppState);
            Assert.True(w.Refs.vrMenu.message404ErrorIn3D[0].activeSelf);
            Assert.False(sign.parentOf3DWords!.activeSelf);
            Assert.DoesNotContain("Seek(0)", w.Player.Calls);
        }
        else
        {
            w.Fakes.Input.PressBack();
            w.World.StepFrames(3);
            Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
            Assert.False(sign.parentOf3DWords!.activeSelf);
            Assert.False(w.Loading.activeInHierarchy);
            Assert.True(w.CanTap(w.Refs.selectedVideoMenu.playWithMobileButton));
        }
    }

    [Theory]
    [InlineData("stream", true, "PlayerFailedToPlayVideo")] // the server answered, the media failed
    [InlineData("stream, monitor still says offline", true, "PlayerFailedToPlayVideo")] // the check finds the internet up
    [InlineData("stored copy", true, "DownloadedCopyUnplayable")] // missing or damaged download
    [InlineData("stored copy", false, "DownloadedCopyUnplayable")] // offline too: nothing to do with the connection
    [InlineData("no address", true, "NoPlayableAddress")] // the catalogue's address was dropped (file:, ftp:, none)
    public void MagicWindow_AFailedOpen_SaysWhyOnceOnTheDetailScreen(string media, bool online, string message)
    {
        using var w = PlaybackWorld.Start();
        if (media == "stored copy")
        {
            w.MarkStored("rome", "rome.mp4"); // no such file in the data folder
        }
        else if (media == "no address")
        {
            w.Game.videoDataList[w.IndexOf("rome")].streamUrl = null;
        }

        w.PingDown = !online;
        Assert.True(w.World.StepUntil(() => w.Refs.backend.InternetStatusLastCheck == online, maxSeconds: 5));
        Open(w);
        if (media.Contains("offline", StringComparison.Ordinal))
        {
            // The connection drops long enough for the monitor to see it, and is back when the media fails.
            w.PingDown = true;
            Assert.True(w.World.StepUntil(() => !w.Refs.backend.InternetStatusLastCheck, maxSeconds: 5));
            w.PingDown = false;
        }

        w.Player.Fail();
        Assert.True(w.World.StepUntil(() => w.Game.currentAppState == V_GameManager.AppState.MenuScreen2, maxSeconds: 3));
        w.World.StepFrames(2);
        Assert.Equal([message], ShownMessages(w));
        Assert.False(w.Loading.activeInHierarchy);
        Assert.False(w.Media.connectionLostDuringPlayback);
    }

    [Fact]
    public void MagicWindow_APhotoWithoutAnAddress_SaysSoWithoutAFetch()
    {
        using var w = PlaybackWorld.Start();
        w.Game.videoDataList[w.IndexOf("prague")].urlFor360Image = null; // a file: address is dropped when the catalogue is read
        int requests = w.Fakes.Http.Requests.Count(r => r.Url.Contains("/photos/", StringComparison.Ordinal));
        w.EnterMagicWindow("prague");
        Assert.True(w.World.StepUntil(() => w.Game.currentAppState == V_GameManager.AppState.MenuScreen2, maxSeconds: 3));
        w.World.StepFrames(2);
        Assert.Equal(["NoPlayableAddress"], ShownMessages(w));
        Assert.False(w.Loading.activeInHierarchy);
        Assert.Equal(requests, w.Fakes.Http.Requests.Count(r => r.Url.Contains("/photos/", StringComparison.Ordinal)));
    }

    [Fact]
    public void MagicWindow_StreamLostWhileLoading_SaysSoOverTheCoverThenLoadsAgainWithSound()
    {
        using var w = PlaybackWorld.Start();
        OpenLoading(w);
        w.PingDown = true;
        Assert.True(w.World.StepUntil(() => !w.Refs.backend.InternetStatusLastCheck, maxSeconds: 5));

        // The stream fails with the internet gone: it waits for the connection, saying so, the back arrow at hand.
        w.Player.Fail();
        Assert.True(w.World.StepUntil(() => w.Media.connectionLostDuringPlayback, maxSeconds: 1));
        w.World.Advance(20);
        Assert.Equal(V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.True(w.Overlay.connectionLostNote!.activeInHierarchy);
        w.Fakes.Input.TouchDown(3, new System.Numerics.Vector2(270, 600)); // a tap on the view brings the faded controls back
        w.World.StepFrames(1);
        w.Fakes.Input.TouchUp(3);
        w.World.StepFrames(1);
        Assert.True(w.CanTap(w.Overlay.backButton));

        // The connection returns: the stream is reopened and loads as a new one, covered, then uncovered with its sound.
        w.PingDown = false;
        int opens = w.Opens;
        Assert.True(w.World.StepUntil(() => w.Opens > opens, maxSeconds: 8));
        w.Player.StartPlayback(1920);
        w.World.Advance(0.5);
        Assert.True(w.Media.blackSphere!.activeSelf);
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 2));
        Assert.False(w.Player.Muted);
        Assert.False(w.Overlay.connectionLostNote!.activeInHierarchy);
    }

    [Fact]
    public void MagicWindow_PhotoFetchFailingAfterTheUserLeftForTheMainList_ChangesNothing()
    {
        using var w = PlaybackWorld.Start();
        w.Fakes.Http.On(AppFixture.Server + "/photos/prague.png", FakeHttpResponse.Status(404).After(2));
        w.EnterMagicWindow("prague");
        w.World.Advance(0.5);
        w.Fakes.Input.PressBack();
        w.World.StepFrames(1);
        w.Fakes.Input.PressBack();
        w.World.StepFrames(1);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, w.Game.currentAppState);

        w.World.Advance(3); // the fetch fails now
        Assert.Equal(V_GameManager.AppState.MenuScreen1, w.Game.currentAppState);
        Assert.Empty(ShownMessages(w));
        Assert.False(w.Loading.activeInHierarchy);
        Assert.True(w.CanTap(w.Refs.menuUi.menuButton));
    }

    /// <summary>Enters the magic window (or VR) on Rome from its detail screen and steps until the player was asked to open it.</summary>
    private static void Open(AppFixture w, bool vr = false)
    {
        int opens = w.Opens;
        if (vr)
        {
            w.EnterVr("rome");
        }
        else
        {
            w.EnterMagicWindow("rome");
        }

        Assert.True(w.StepUntilOpened(opens), "the player was not asked to open the video");
    }

    /// <summary>As <see cref="Open"/>, and the video starts playing (640 wide): it is loading under its cover.</summary>
    private static void OpenLoading(AppFixture w, bool vr = false)
    {
        Open(w, vr);
        w.Player.StartPlayback(640);
    }

    private static List<string> ShownMessages(AppFixture w) =>
        [.. w.Refs.selectedVideoMenu.gameObject.GetComponentsInChildren<Veltaro.Engine.UI.Label>()
            .Select(l => l.gameObject.Parent!)
            .Where(o => o.activeInHierarchy && o.Name is "PlayerFailedToPlayVideo" or "DownloadedCopyUnplayable" or "NoPlayableAddress"
                or "PleaseConnectToTheInternetMessage" or "ServerIsUnreachableMessage" or "ServerHasBeenUpdated")
            .Select(o => o.Name)];

    [Fact]
    public void Vr_AnotherMediaWhileOneLoads_TheAbandonedLoadingNeverUncoversTheNext()
    {
        using var w = PlaybackWorld.Start();
        OpenLoading(w, vr: true);
        w.World.Advance(2);

        // A slow photo from the VR menu while the video's loading would still run, then another video.
        w.Fakes.Http.On(AppFixture.Server + "/photos/prague.png", FakeHttpResponse.FromPicture(AppFixture.ServedPhoto).After(4));
        w.Refs.vrMenu.transitionBetweenVideoToVideoWhileInVR(w.IndexOf("prague"));
        double asked = w.World.Time;
        int callsBefore = w.Player.Calls.Count;
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 6), "the photo stayed covered");
        Assert.True(w.World.Time - asked >= 3.9, $"the photo was uncovered {w.World.Time - asked:0.00} s after it was asked for, before it came");
        Assert.DoesNotContain("Seek(0)", w.Player.Calls.Skip(callsBefore)); // the abandoned video's loading went on
        int opens = w.Opens;
        w.Refs.vrMenu.transitionBetweenVideoToVideoWhileInVR(w.IndexOf("alps"));
        Assert.True(w.StepUntilOpened(opens));
        w.Player.StartPlayback(640);
        double started = w.World.Time;
        while (w.World.Time < started + 4.9)
        {
            w.World.StepFrames(1);
            Assert.True(w.Media.blackSphere!.activeSelf, $"uncovered {w.World.Time - started:0.00} s after the start, before its own loading ended");
        }

        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 1));
        Assert.False(w.Refs.vrMenu.controllerOf3DSignsLoading!.parentOf3DWords!.activeSelf);
    }
}
