/*
 * Checks how a 360° photo gets onto the image sphere, either fetched from the server or decoded
 * from a stored file, and what the user sees when that fails. The black sphere covers the view
 * until the photo is ready, so most tests wait for it to go inactive and then read the sphere's
 * texture. A fetched photo is kept in its catalogue entry's temporal360Image, while the
 * placeholder texture stands in when there is no photo. Some tests replace runOffMainThread or
 * hold back an HTTP answer to choose the moment at which the work ends.
 */
using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Playback;

public class V_MediaManagerPhotoTests
{
    [Fact]
    public void OnlinePhoto_FetchedOnceAndKept_ShownAgainWithoutARequest()
    {
        using var w = PlaybackWorld.Start();
        string url = AppFixture.Server + "/photos/prague.png";
        w.EnterMagicWindow("prague");
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3), "the photo stayed covered");
        var shown = ImageTexture(w);
        Assert.Equal(AppFixture.ServedPhoto.Width, shown!.Width);
        // The entry keeps the very object on the sphere, not just an equal picture; the second
        // visit below relies on it.
        Assert.Same(shown, w.Game.videoDataList[w.IndexOf("prague")].temporal360Image);
        Assert.False(w.Media.transitionSphere!.activeSelf);
        Assert.False(w.Loading.activeInHierarchy);
        Assert.False(w.Media.playingVideoandNotImage);
        Assert.Single(w.Fakes.Http.RequestsTo(url));

        w.Game.transitionTo2DMode();
        w.World.Advance(0.5);
        w.EnterMagicWindow("prague");
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));
        Assert.Same(shown, ImageTexture(w));
        // Still one request after two visits: the second photo came from the entry and not from
        // the server.
        Assert.Single(w.Fakes.Http.RequestsTo(url));
    }

    [Theory]
    [InlineData(true)]  // the server says it has no such photo: the catalogue changed
    [InlineData(false)] // no answer: the photo may still be there, try again
    public void PhotoFetchFails_BackToTheDetailScreenWithTheMessageOfItsCause(bool serverSaysMissing)
    {
        using var w = PlaybackWorld.Start();
        (serverSaysMissing ? w.MissingPhotos : w.UnreachablePhotos).Add("prague.png");
        w.EnterMagicWindow("prague");
        w.World.Advance(1);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        Assert.Equal(serverSaysMissing, w.Menu.serverHasBeenUpdated.activeSelf);
        Assert.Equal(!serverSaysMissing, w.Menu.selectedVideoMenu.serverIsUnreachableMessage!.activeSelf);
        // A failed fetch leaves the placeholder on the sphere and nothing in the entry, so a
        // failure is never kept as if it were the photo.
        Assert.Same(w.Media.placeHolder360Texture, ImageTexture(w));
        Assert.Null(w.Game.videoDataList[w.IndexOf("prague")].temporal360Image);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the fetch fails: back to the detail screen, no sign left in the headset
    public void PhotoFetchedInVr_TheLoadingSignShowsUntilItCame(bool fails)
    {
        using var w = PlaybackWorld.Start();
        // With a delay of 3 s the check after 1 s finds the fetch still running, and the one after
        // 4 s finds it answered or failed.
        w.PhotoDelaySeconds = 3;
        if (fails)
        {
            w.UnreachablePhotos.Add("prague.png");
        }

        w.EnterVr("prague");
        w.World.Advance(1);
        var sign = w.Refs.vrScene.loadingSign;
        Assert.True(sign.activeSelf);
        Assert.Equal(V_MediaManager.LoadingSignText, sign.GetComponentInChildren<Label>()!.text);

        w.World.Advance(3);
        Assert.False(sign.activeSelf);
        Assert.Equal(fails ? V_GameManager.AppState.MenuScreen2 : V_GameManager.AppState.CardBoard, w.Game.currentAppState);
    }

    public enum StoredFile
    {
        Png,
        Missing,
    }

    [Theory]
    [InlineData(StoredFile.Png, true)]
    [InlineData(StoredFile.Missing, false)] // the placeholder stays, the covers still come off
    public void StoredPhoto_DecodedOffTheMainThread_CoversComeOffEitherWay(StoredFile file, bool decoded)
    {
        using var w = PlaybackWorld.Start();
        var picture = Picture.Solid(16, 8, new Color(200, 10, 10));
        // Missing writes nothing, yet the entry is marked as stored below, so the app looks for a
        // file that is not there.
        switch (file)
        {
            case StoredFile.Png:
                File.WriteAllBytes(Path.Join(w.DataFolder, "prague.png"), w.Fakes.Images.EncodePng(picture));
                break;
        }

        w.MarkStored("prague", "prague.png");
        // With the internet down, the photo can only come from the data folder.
        w.PingDown = true;
        Func<Picture?>? pending = null;
        var gate = new TaskCompletionSource<Picture?>();
        // Holds the decode back: the work is caught in pending, and the app waits on a task that
        // ends only when the test sets the gate's result. In the Missing case the gate is never
        // set, so the covers must come off without it.
        w.Media.runOffMainThread = work =>
        {
            pending = work;
            return gate.Task;
        };
        w.EnterMagicWindow("prague");
        Assert.True(w.Media.blackSphere!.activeSelf);
        Assert.True(w.Loading.activeInHierarchy);
        w.World.Advance(1.5);
        if (file != StoredFile.Missing)
        {
            // Turned to the user by now, but still covered while the decode runs.
            Assert.True(w.Media.blackSphere!.activeSelf);
            Assert.True(w.Media.orientationOfSphereAdjusted);
            // Runs the caught work here, on the test's own thread, and hands its picture to the
            // waiting app.
            gate.SetResult(pending!());
        }

        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3), "the photo stayed covered");
        Assert.Empty(w.Fakes.Http.RequestsTo(AppFixture.Server + "/photos/prague.png"));
        var shown = ImageTexture(w)!;
        if (decoded)
        {
            Assert.Equal((16, 8), (shown.Width, shown.Height));
            // 200 is the first component of the colour written to the file, so the sphere shows
            // that file's content and not merely a picture of the same size.
            Assert.Equal(200, shown.Pixels[0]);
        }
        else
        {
            Assert.Same(w.Media.placeHolder360Texture, shown);
        }
    }

    // A stored photo whose file is there but is no picture: the person is told the copy is damaged (and
    // what to do) instead of looking at a blank sphere; the file is not deleted on a guess.
    [Theory]
    [InlineData(false)] // the magic window: back on the detail screen with the note
    [InlineData(true)] // VR: the menu with its error message
    public void StoredPhotoThatDoesNotRead_SaysTheCopyIsDamaged_AndKeepsTheFile(bool vr)
    {
        using var w = PlaybackWorld.Start();
        string file = Path.Join(w.DataFolder, "prague.png");
        File.WriteAllText(file, "not a picture");
        w.MarkStored("prague", "prague.png");
        // Does the work at once and returns a finished task, so the outcome does not depend on
        // thread timing.
        w.Media.runOffMainThread = work => Task.FromResult(work());
        if (vr)
        {
            w.EnterVr("prague");
        }
        else
        {
            w.EnterMagicWindow("prague");
        }

        w.World.Advance(2);

        var note = w.Refs.selectedVideoMenu.downloadedCopyUnplayableMessage!;
        if (vr)
        {
            // In VR the viewer stays open with the cover lifted, so that the error message can be
            // seen; the magic window is left instead, and its loading message must go too.
            Assert.Equal(V_GameManager.AppState.CardBoard, w.Game.currentAppState);
            Assert.True(w.Refs.vrMenu.message404ErrorIn3D[0].activeSelf);
            Assert.False(w.Media.blackSphere!.activeSelf);
        }
        else
        {
            Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
            Assert.True(note.activeInHierarchy);
            Assert.False(w.Loading.activeInHierarchy);
        }

        // The entry still counts as stored and the file keeps its text: a failed read changes
        // neither.
        Assert.True(w.Game.videoDataList[w.IndexOf("prague")].dataDownloadedToDevice);
        Assert.Equal("not a picture", File.ReadAllText(file));
        // Comparing the whole filtered list also proves that the warning was logged just once.
        Assert.Equal(
            ["The stored 360 photo prague.png could not be read (it is not a picture)"],
            w.Fakes.Log.TextsOf(LogKind.Warning).Where(t => t.StartsWith("The stored 360 photo", StringComparison.Ordinal)));
    }

    [Fact]
    public void PhotoArrivingAfterTheUserMovedOn_IsKeptButNotShownOverTheNewPhoto()
    {
        using var w = PlaybackWorld.Start();
        string slow = AppFixture.Server + "/photos/prague.png";
        // Its size of 4 by 2 tells this photo apart from the late one when the sphere is checked
        // at the end.
        var other = Picture.Solid(4, 2, new Color(1, 2, 3));
        // Leaves the request pending, so the test can answer it later, after the user has moved
        // on.
        w.Fakes.Http.On(slow, FakeHttpResponse.NeverAnswers());
        w.Fakes.Http.On(AppFixture.Server + "/photos/dolomites.png", FakeHttpResponse.FromPicture(other));
        w.EnterMagicWindow("prague");
        w.World.Advance(0.5);
        w.Game.transitionTo2DMode();
        w.World.Advance(0.5);
        w.EnterMagicWindow("dolomites");
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 3));

        // The count of 1 shows that the request outlived leaving the viewer and was still waiting
        // for its answer.
        Assert.Equal(1, w.Fakes.Http.CompletePending(slow, FakeHttpResponse.FromPicture(AppFixture.ServedPhoto)));
        w.World.StepFrames(3);
        Assert.Equal((4, 2), (ImageTexture(w)!.Width, ImageTexture(w)!.Height));
        Assert.Equal(V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
        // The late photo is not wasted: its own entry keeps it although another photo is on the
        // sphere.
        Assert.NotNull(w.Game.videoDataList[w.IndexOf("prague")].temporal360Image);
    }

    private static Picture? ImageTexture(AppFixture w) => w.Media.imageSphere!.GetComponent<SphereRenderer>()!.texture;
}
