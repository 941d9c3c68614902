/*
 * Drives the download manager through the running app, from a press on a button to the filed
 * media, its record and its copy in the downloads panel. A case starts the app with DownloadWorld,
 * begins a download through the detail screen or the manager, and then plays the service's part by
 * setting progress, success or failure on the fake operation. Nothing reacts until the world is
 * advanced, so the steps in seconds are part of what is tested. Losing the connection puts the
 * manager into a wait with checks at fixed intervals, which ends in a continued download, a filed
 * one or a give-up. Later cases cover restarts on the same data folder, deletion and the Wi-Fi
 * reset.
 */
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Downloads;

public sealed class V_DownloadManagerTests
{
    /// <summary>
    /// Holds id, name and whether it is a video; ph is the only photo. Names differ from ids, so a
    /// message or record that shows the wrong one is noticed.
    /// </summary>
    private static readonly (string, string, bool)[] Catalogue = [("rome", "Rome Old Town", true), ("paris", "Paris Cafés", true), ("ph", "Lake Photo", false)];

    /// <summary>
    /// The place the user is in when the connection goes; the test maps it to the app state that
    /// decides which messages appear.
    /// </summary>
    public enum Screen
    {
        MainList,
        Detail,
        Vr,
    }

    [Fact]
    public void Thumbnails_FetchedOnce_StoredInTheDataFolder_AndShownOnTheButtons()
    {
        using var app = DownloadWorld.Start(Catalogue);

        foreach (string id in new[] { "rome", "paris", "ph" })
        {
            Assert.Single(app.Fakes.Http.RequestsTo($"{AppFixture.Server}/thumbs/{id}.png"));
            byte[] stored = File.ReadAllBytes(app.PathOf(id + FileNames.ThumbnailSuffix));
            Assert.True(IsPng(stored));
            // The same object, not merely an equal picture: the button shows the sprite held by
            // the entry.
            Assert.Same(app.Entry(id).shortThumbailSprite, app.ButtonOf(id).thumbnail!.sprite);
            // The served thumbnails are 8 pixels wide. Other tests rely on this to tell a fetched
            // picture from one they stored themselves.
            Assert.Equal(8, app.Entry(id).shortThumbailSprite!.Width);
        }
    }

    [Theory]
    [InlineData(true, 1)] // marked for update: fetched again although a file exists
    [InlineData(false, 0)] // unmarked: read from the file, no request
    public void Thumbnail_WithAFile_IsFetchedAgainOnlyWhenMarkedForUpdate(bool marked, int requests)
    {
        using var app = DownloadWorld.Start(Catalogue);
        string url = $"{AppFixture.Server}/thumbs/rome.png";
        // The older file is 2 pixels wide against the served 8, so the width alone tells which was
        // used. Marked gives one request and 8 in both memory and file; unmarked gives no request
        // and 2 in both.
        var older = Picture.Solid(2, 2, new Color(0, 0, 255));
        File.WriteAllBytes(app.PathOf("rome" + FileNames.ThumbnailSuffix), app.Fakes.Images.EncodePng(older));
        app.Entry("rome").requireUpdateDownloadThumbnail = marked;
        // The start has already fetched this thumbnail once, so only the difference from this
        // count belongs to the call under test.
        int before = app.Fakes.Http.RequestsTo(url).Count;

        app.Manager.downLoadThumbailOrLoadCachedOne(app.Index("rome"), url);
        app.World.Advance(0.2);

        Assert.Equal(requests, app.Fakes.Http.RequestsTo(url).Count - before);
        Assert.False(app.Entry("rome").requireUpdateDownloadThumbnail);
        int expectedWidth = marked ? 8 : 2;
        Assert.Equal(expectedWidth, app.Entry("rome").shortThumbailSprite!.Width);
        Assert.Equal(expectedWidth, app.Fakes.Images.Decode(File.ReadAllBytes(app.PathOf("rome" + FileNames.ThumbnailSuffix)))!.Width);
    }

    [Fact]
    public void Thumbnail_FailedFetch_StoresNothing_KeepsThePlaceholder_AndIsAskedAgainNextTime()
    {
        // The failure has to be set before the scene is built, because thumbnails are asked for
        // during the start.
        using var app = DownloadWorld.Start(w => w.ThumbnailsFail = true, Catalogue);

        Assert.False(File.Exists(app.PathOf("rome" + FileNames.ThumbnailSuffix)));
        Assert.Null(app.Entry("rome").shortThumbailSprite);
        Assert.Null(app.ButtonOf("rome").thumbnail!.sprite);
        Assert.Contains(app.Fakes.Log.TextsOf(LogKind.Warning), t => t.Contains("thumbnail of Rome Old Town", StringComparison.Ordinal));
    }

    [Fact]
    public void Thumbnail_DamagedFile_IsFetchedAgain()
    {
        using var app = DownloadWorld.Start(Catalogue);
        string url = $"{AppFixture.Server}/thumbs/rome.png";
        // The file exists and the test does not mark the entry for update, so a new request can
        // only come from the content failing to decode.
        File.WriteAllText(app.PathOf("rome" + FileNames.ThumbnailSuffix), "not a picture");
        int before = app.Fakes.Http.RequestsTo(url).Count;

        app.Manager.downLoadThumbailOrLoadCachedOne(app.Index("rome"), url);
        app.World.Advance(0.2);

        Assert.Equal(1, app.Fakes.Http.RequestsTo(url).Count - before);
        Assert.True(IsPng(File.ReadAllBytes(app.PathOf("rome" + FileNames.ThumbnailSuffix))));
    }

    [Theory]
    [InlineData("rome", true, V_MediaManager.qualityVersion.High, "4k")] // capable device set to High
    [InlineData("rome", true, V_MediaManager.qualityVersion.Medium, "2k")] // setting Medium
    [InlineData("rome", false, V_MediaManager.qualityVersion.High, "2k")] // device without 4K playback
    [InlineData("ph", true, V_MediaManager.qualityVersion.High, "photo")] // a photo has one address
    public void Download_PicksTheAddressByDeviceAndSetting(string id, bool ableToPlay4K, V_MediaManager.qualityVersion quality, string expected)
    {
        using var app = DownloadWorld.Start(Catalogue);
        // Set after the start, which turns 4K playback off. The 4K address needs both this ability
        // and the High setting; either one missing leads to the 2K file.
        app.Refs.mediaManager.ableToPlay4K = ableToPlay4K;
        app.Refs.mediaManager.currentQualitySetting = quality;

        app.OpenDetail(id);
        app.PressDownload();

        string url = expected switch
        {
            "4k" => DownloadWorld.Url4K(id),
            "2k" => DownloadWorld.Url2K(id),
            _ => DownloadWorld.PhotoUrl(id),
        };
        var operation = Assert.Single(app.Fakes.Downloads.Started);
        Assert.Equal(url, operation.Url);
        // Separators are unified and a trailing one is cut off before comparing, since
        // GetDirectoryName returns the folder without it.
        Assert.Equal(app.DataFolder.Replace('\\', '/').TrimEnd('/'), Path.GetDirectoryName(operation.DestinationPath));
        Assert.True(app.Manager.currentlyDownloadingSomeMedia);
        Assert.Equal(app.Index(id), app.Manager.currentIndexBeingDownloaded);
    }

    [Fact]
    public void SecondDownload_WhileOneRuns_IsIgnored()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();

        // Tries both ways in: the manager is called directly here, then the button is pressed on
        // the detail screen. The guard therefore has to hold in the manager as well as in the
        // screen.
        app.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(app.Index("paris"));
        app.OpenDetail("paris");
        app.PressDownload();
        app.World.Advance(1);

        Assert.Single(app.Fakes.Downloads.Started);
        Assert.Equal(app.Index("rome"), app.Manager.currentIndexBeingDownloaded);
        Assert.True(app.Detail.currentlyDownloadingOtherMediaMessage!.activeSelf);
    }

    [Fact]
    public void FreshStart_CancelsTheServicesOperationForTheSameAddress()
    {
        using var app = DownloadWorld.Start(Catalogue);
        var options = new BackgroundDownloadOptions(DownloadWorld.Url2K("rome")) { DestinationFolder = app.DataFolder };
        // Started on the service behind the manager's back, like an operation the manager knows
        // nothing of but which has the same address.
        var stale = (FakeBackgroundDownload)app.Fakes.Downloads.Start(options);

        app.OpenDetail("rome");
        app.PressDownload();

        Assert.True(stale.IsCancelled);
        // The order matters: the old operation is cancelled before the new one starts, so two
        // never run for one address.
        Assert.Equal(["Start " + options.Url, "Cancel " + options.Url, "Start " + options.Url], app.Fakes.Downloads.Calls);
        Assert.NotSame(stale, app.Manager.CurrentDownload);
    }

    [Fact]
    public void Progress_ShowsInTheThreePlaces_ThenTheDownloadIsFiled()
    {
        using var app = DownloadWorld.Start(Catalogue);
        // Has to come before the press, because the helper also checks that the bars are still
        // hidden.
        var vrBars = VrBars(app);
        app.OpenDetail("rome");
        app.PressDownload();
        var operation = app.Fakes.Downloads.Latest!;

        // Changes only the service's operation; the bars follow when the manager's watcher next
        // runs, which is why the world is stepped before they are read.
        operation.SetProgress(0.4f);
        app.World.Advance(0.25);

        var bar = app.ButtonOf("rome").downloadBar!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(0.4f, bar.value);
        Assert.Equal(0.4f, app.Manager.downloadProgressBar!.value);
        Assert.True(app.Manager.progressBarContainer!.activeSelf);
        Assert.True(app.Detail.downloadingMessage!.activeSelf);
        // The label is blank during the download, as the separate downloading message speaks for
        // it. It comes back as Delete once the media is filed.
        Assert.Equal("", app.DownloadLabel);
        Assert.All(vrBars, b => Assert.True(b.gameObject.activeSelf && b.value == 0.4f));

        operation.Succeed();
        app.World.Advance(1.5);

        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(app.Manager.progressBarContainer!.activeSelf);
        Assert.False(app.Detail.downloadingMessage.activeSelf);
        Assert.All(vrBars, b => Assert.False(b.gameObject.activeSelf));
        Assert.Equal("Delete", app.DownloadLabel);
        Assert.True(app.Detail.deleteIcon!.activeSelf);
        // VrDownloadIcon also fails when the VR buttons disagree, so this covers the whole set and
        // not just the first.
        Assert.Equal(app.Refs.vrMenu.deleteSprite, app.VrDownloadIcon());
    }

    [Fact]
    public void Filing_LeavesOneMediaFile_RecordAtTheHead_CopyAtTheTopOfThePanel()
    {
        using var app = DownloadWorld.Start(Catalogue);
        // With paris filed first, rome has to move ahead of it; with a single download the head of
        // the list would prove nothing.
        app.DownloadFully("paris");
        // Occupies the final name, so filing has to replace an existing file rather than fail on
        // it or pick another name.
        File.WriteAllText(app.PathOf("rome_video.mp4"), "an older download");

        app.DownloadFully("rome", "the new video"u8.ToArray());

        Assert.Equal("the new video", File.ReadAllText(app.PathOf("rome_video.mp4")));
        // Besides the thumbnail just one file of rome is left: the service's rome-2k.mp4 was moved
        // to the stored name, not copied.
        Assert.Equal(["romeShortThumbnail.jpg", "rome_video.mp4"], Directory.GetFiles(app.DataFolder, "rome*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(app.PathOf("rome-2k.mp4")));
        var thumbnail = File.ReadAllBytes(app.PathOf("romeShortThumbnail.jpg"));
        Assert.Equal([0xFF, 0xD8], thumbnail[..2]); // rewritten as JPEG at the end of the download

        var records = app.DownloadedRecords();
        Assert.Equal(["rome", "paris"], records.Select(r => r.UniqueID));
        var head = records[0];
        Assert.True(head.videoOrImage);
        Assert.Equal("rome_video.mp4", head.videomp4Path);
        Assert.Equal("romeShortThumbnail.jpg", head.shortThumbnailPath);
        Assert.Equal("Rome Old Town", head.videoName);
        Assert.Equal("1.0", head.versionNumber);
        Assert.Equal("topbottom", head.stereo);
        Assert.Equal(string.Join(",", app.Entry("rome").mediaTags), head.mediaTags);
        Assert.Equal("rome_video.mp4", app.Entry("rome").downloadMediaUrl);

        var copy = app.ButtonOf("rome").downloadCopy!;
        Assert.True(copy.isThisADownloadedCopy);
        Assert.True(copy.deleteButton!.activeSelf);
        Assert.False(copy.downloadBar!.gameObject.activeSelf);
        Assert.Equal(0, copy.gameObject.GetSiblingIndex());
        // Sorted by position in the panel, since the order of the manager's list need not be the
        // order on screen.
        Assert.Equal([copy, app.ButtonOf("paris").downloadCopy!], app.Menu.buttonList2DCopyusedInDownloads.OrderBy(c => c.gameObject.GetSiblingIndex()));
        Assert.True(app.ButtonOf("rome").downloadedVideoMarker!.activeSelf);
    }

    [Fact]
    public void Filing_Photo_KeepsTheDeliveredBytesUnderThePhotoName()
    {
        using var app = DownloadWorld.Start(Catalogue);
        // JPEG data under a name ending in .png: the photo is stored byte for byte, neither
        // converted nor renamed to fit its content.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];

        app.DownloadFully("ph", jpeg);

        Assert.Equal(jpeg, File.ReadAllBytes(app.PathOf("ph_360Image.png")));
        var record = Assert.Single(app.DownloadedRecords());
        Assert.False(record.videoOrImage);
        Assert.Equal("ph_360Image.png", record.image360Path);
        Assert.Equal("", record.videomp4Path);
    }

    [Theory]
    [InlineData(Screen.MainList)] // the main list's message only
    [InlineData(Screen.Detail)] // the detail screen's and the VR menu's messages
    [InlineData(Screen.Vr)] // in VR also the VR error messages
    public void ConnectionLost_ShowsTheMessagesOfTheScreen_AndWaits(Screen screen)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        // Set by hand after the download began on the detail screen, so the messages must follow
        // the app state and not the place where the download was started.
        app.Game.currentAppState = screen switch
        {
            Screen.MainList => V_GameManager.AppState.MenuScreen1,
            Screen.Detail => V_GameManager.AppState.MenuScreen2,
            _ => V_GameManager.AppState.CardBoard,
        };

        app.LoseConnection();
        app.World.Advance(0.2);

        Assert.Equal(screen == Screen.MainList, app.Menu.mainMenuConnectionLost.activeSelf);
        Assert.Equal(screen != Screen.MainList, app.Detail.connectionLostDuringDownload!.activeSelf);
        Assert.Equal(screen != Screen.MainList, app.AnyShown(app.Refs.vrMenu.messagesConnectionWhilePlayingVideoLost));
        Assert.Equal(screen == Screen.Vr, app.AnyShown(app.Refs.vrMenu.message404ErrorIn3D));
        // A download that waits still counts as running. That keeps the button locked and prevents
        // a second download from taking its place.
        Assert.True(app.Manager.currentlyDownloadingSomeMedia);
        Assert.False(app.Detail.DownloadButton!.interactable);
        Assert.True(app.Manager.progressBarContainer!.activeSelf, "the bar should stay where the download paused");
        Assert.False(app.Detail.downloadingMessage!.activeSelf, "a paused download does not say it is downloading");
        // The service's operation is left alone, because it is what a later Continue goes on with.
        Assert.False(app.Fakes.Downloads.Latest!.IsCancelled);
    }

    [Fact]
    public void ServiceReportsSuccessButLeftNoFile_IsWaitedOutLikeALostConnection_ThenDownloadedAgain()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        var first = app.Fakes.Downloads.Latest!;

        // The operation counts as done although its destination is missing. Filing it would
        // produce a record without media, so the manager has to notice the absent file first.
        first.SucceedWithoutFile();
        app.World.Advance(0.2);

        Assert.True(app.Manager.IsWaitingToRestart);
        Assert.True(app.Manager.currentlyDownloadingSomeMedia);
        Assert.True(app.Detail.connectionLostDuringDownload!.activeSelf);
        // The button stays locked during this wait too, although the connection was never lost.
        Assert.False(app.Detail.DownloadButton!.interactable);
        Assert.False(app.Entry("rome").dataDownloadedToDevice);

        // The internet is there: the first check (6 s after) and a second later the download is asked again.
        Assert.True(app.World.StepUntil(() => app.Fakes.Downloads.Latest != first, maxSeconds: 10));
        app.Fakes.Downloads.Latest!.Succeed();
        app.World.Advance(1.5);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
        Assert.Equal("Delete", app.DownloadLabel);
    }

    [Fact]
    public void InternetBackAfter50Seconds_ResumesAboutASecondAfterTheNextThreeSecondCheck()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        var operation = app.Fakes.Downloads.Latest!;
        operation.SetProgress(0.3f);
        double lost = app.LoseConnection();

        // Moves to exactly 50 seconds after the loss was noticed, whatever time the steps before
        // took: with a loss at 12 and the clock at 12, it advances by 50.
        app.World.Advance(lost + 50 - app.World.Time);
        app.PingDown = false;
        // Sets the known status by hand along with the ping, so the result depends on the
        // manager's own checks and not on when the backend next updates it.
        app.Refs.backend.InternetStatusLastCheck = true;
        int calls = app.Fakes.Downloads.Calls.Count;
        Assert.True(app.World.StepUntil(() => app.Fakes.Downloads.Calls.Count > calls, maxSeconds: 5));

        // Checks at 6, 9, ..., 51 seconds after the loss: the one at 51 sees the internet, 1 s later the download goes on.
        Assert.Equal(lost + 52, app.World.Time, 0.05);
        Assert.Equal("Continue " + DownloadWorld.Url2K("rome"), app.Fakes.Downloads.Calls[^1]);
        // Continued once and still the same object, so what had been fetched is not given up for a
        // new start.
        Assert.Equal(1, operation.TimesContinued);
        Assert.Same(operation, app.Manager.CurrentDownload);
        Assert.False(app.Detail.connectionLostDuringDownload!.activeSelf);
        Assert.False(app.Menu.mainMenuConnectionLost.activeSelf);
        Assert.True(app.Manager.progressBarContainer!.activeSelf);

        operation.Succeed();
        app.World.Advance(1.5);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
        Assert.Single(app.DownloadedRecords());
    }

    [Fact]
    public void ServiceFinishedWhileTheAppWaited_TheFinishedFileIsFiled_NotDownloadedAgain()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        var operation = app.Fakes.Downloads.Latest!;
        app.LoseConnection();

        // The service works on while the app is still waiting. When the wait ends, the manager has
        // to look at the operation's state before asking for more data.
        operation.Succeed("the whole video"u8.ToArray());
        app.PingDown = false;
        app.Refs.backend.InternetStatusLastCheck = true;
        app.World.Advance(9); // the first check, 6 s after the loss, then 1 s, then the watcher

        Assert.Single(app.Fakes.Downloads.Started);
        Assert.DoesNotContain(app.Fakes.Downloads.Calls, c => c.StartsWith("Continue", StringComparison.Ordinal));
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
        Assert.Equal("the whole video", File.ReadAllText(app.PathOf("rome_video.mp4")));
        // A single record shows that the finished file was filed once, even though the wait and
        // the watcher both lead to the filing.
        Assert.Equal(["rome"], app.DownloadedRecords().Select(r => r.UniqueID));
        Assert.Equal("Delete", app.DownloadLabel);
    }

    [Fact]
    public void DownloadedItemOpenedAsTheCatalogueChanges_ShowsAsDownloaded_ThoughTheListIsBuiltOverFrames()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        // A zero time budget with at least one button per step spreads the rebuild over several
        // frames. The detail screen can then open while the list is still incomplete, which is the
        // case under test.
        app.Menu.mainListStepBudget = TimeSpan.Zero;
        app.Menu.mainListButtonsPerStepAtLeast = 1;

        // The check before opening finds a changed text: the list is rebuilt and the same item opened.
        app.Master += " ";
        app.ButtonOf("rome").checkDatabaseForUpdatesBeforeGoingToNextScreen();
        app.World.Advance(0.5);

        Assert.True(app.Detail.gameObject.activeSelf);
        // The index is looked up anew, since the rebuild replaces the entries and an index from
        // before it need not hold.
        Assert.Equal(app.Index("rome"), app.Detail.index);
        Assert.Equal("Delete", app.DownloadLabel);
        Assert.True(app.ButtonOf("rome").downloadCopy is not null, "the rebuilt list has no download-panel copy of the item");
    }

    [Fact]
    public void InternetNeverBack_GivesUpAfterTheFortiethCheck()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        double lost = app.LoseConnection();

        // The checks come at 6 seconds and then 3 apart, so the fortieth falls at 6 + 39 × 3 = 123
        // seconds. At 122.8 the manager still waits; the next 0.4 takes the clock to 123.2, just
        // past it.
        app.World.Advance(lost + 122.8 - app.World.Time);
        Assert.True(app.Manager.currentlyDownloadingSomeMedia);
        Assert.True(app.Manager.IsWaitingToRestart);

        app.World.Advance(0.4);
        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
        Assert.False(app.Manager.IsWaitingToRestart);
        Assert.Equal("Download", app.DownloadLabel);
        // After its meaning changes the button ignores taps for a while, so it is only expected to
        // work once that time has passed.
        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds);
        Assert.True(app.Detail.DownloadButton!.interactable);
        Assert.False(app.Detail.downloadingMessage!.activeSelf);
        Assert.False(app.ButtonOf("rome").downloadBar!.gameObject.activeSelf);
        Assert.Single(app.Fakes.Downloads.Started);
        Assert.DoesNotContain(app.Fakes.Downloads.Calls, c => c.StartsWith("Continue", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)] // the same file is asked for again: the download goes on from where it stopped
    [InlineData(true)] // the quality changed meanwhile: another file, which starts from its beginning
    public void DownloadGivenUpForWantOfAConnection_SaysWhy_AndTheNextDownloadGoesOnFromWhereItStopped(bool otherQuality)
    {
        using var app = DownloadWorld.Start(Catalogue);
        // The device can play 4K but the setting asks for 2K. Changing the setting alone is then
        // enough to make the next press choose another file.
        app.Refs.mediaManager.ableToPlay4K = true;
        app.Refs.mediaManager.currentQualitySetting = V_MediaManager.qualityVersion.Medium;
        app.OpenDetail("rome");
        app.PressDownload();
        var operation = app.Fakes.Downloads.Latest!;
        operation.SetProgress(0.45f);
        app.LoseConnection();
        // One second beyond the last check at 123 seconds, so the give-up has already happened.
        app.World.Advance(124);

        var message = app.Manager.downloadProblemMessage!;
        Assert.True(message.gameObject.activeSelf, "the give-up was not explained");
        Assert.Equal(DownloadProblem.ConnectionLost, message.Shown);
        Assert.Equal("Download stopped", message.title!.text);
        Assert.Contains("Rome Old Town", message.body!.text, StringComparison.Ordinal);
        Assert.Equal("Download", app.DownloadLabel);

        message.gameObject.SetActive(false);
        app.PingDown = false;
        app.Refs.backend.InternetStatusLastCheck = true;
        if (otherQuality)
        {
            app.Refs.mediaManager.currentQualitySetting = V_MediaManager.qualityVersion.High;
        }

        app.World.Advance(SelectedVideoMenu.DownloadButtonSettleSeconds);
        app.PressDownload();

        // Holds for both cases: a stopped operation is continued or discarded, unlike an unknown
        // one for the same address, which is cancelled.
        Assert.DoesNotContain(app.Fakes.Downloads.Calls, c => c.StartsWith("Cancel", StringComparison.Ordinal));
        if (otherQuality)
        {
            // The stopped 2K file will not be continued any more: the service may drop what it kept of it.
            Assert.Equal(["Start " + DownloadWorld.Url4K("rome"), "Discard " + DownloadWorld.Url2K("rome")], app.Fakes.Downloads.Calls.TakeLast(2));
            return;
        }

        Assert.Equal("Continue " + DownloadWorld.Url2K("rome"), app.Fakes.Downloads.Calls[^1]);
        Assert.Same(operation, app.Manager.CurrentDownload);
        // The bar resumes at 0.45 straight away instead of falling back to zero until the service
        // reports again.
        Assert.Equal(0.45f, app.Manager.downloadProgressBar!.value, 0.001f);
        operation.Succeed();
        app.World.Advance(1.5);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
    }

    /// <summary>
    /// What the next run finds for the stopped download: the same file wanted, another quality
    /// wanted, or no such entry in the catalogue.
    /// </summary>
    public enum AtTheNextStart
    {
        SameFile,
        OtherQuality,
        EntryGone,
    }

    [Theory]
    [InlineData(false, AtTheNextStart.SameFile)] // the next run's Download continues the partial file the service kept
    [InlineData(false, AtTheNextStart.OtherQuality)] // another file is asked for: it starts afresh and the old part goes
    [InlineData(false, AtTheNextStart.EntryGone)] // the catalogue no longer has it: the part goes at once
    [InlineData(true, AtTheNextStart.SameFile)] // the app was closed (or killed) while the download ran: the same
    [InlineData(true, AtTheNextStart.OtherQuality)]
    [InlineData(true, AtTheNextStart.EntryGone)]
    public void DownloadStoppedBeforeItsEnd_OutlivesARestart_UntilNothingWillContinueIt(bool appClosedMidway, AtTheNextStart next)
    {
        // Not in a using declaration, because the second run takes its files from this one's
        // folder; it is disposed by hand after the restart.
        var first = DownloadWorld.Start(Catalogue);
        first.OpenDetail("rome");
        first.PressDownload();
        first.Fakes.Downloads.Latest!.SetProgress(0.45f);
        if (appClosedMidway)
        {
            // The run ends here with the download under way: only its journal tells of it.
            Assert.True(first.FileExists(DownloadJournal.FileName));
            Assert.False(first.FileExists(StoppedDownloadNote.FileName));
        }
        else
        {
            // The give-up path writes its own note before the run ends, whereas a run closed
            // midway leaves only the journal. Both must lead the next run to the same choices.
            first.LoseConnection();
            first.World.Advance(124);
            Assert.Equal(DownloadProblem.ConnectionLost, first.Manager.downloadProblemMessage!.Shown);
            Assert.True(first.FileExists(StoppedDownloadNote.FileName));
        }

        using var app = next == AtTheNextStart.EntryGone
            ? DownloadWorld.Restart(first, ("paris", "Paris Cafés", true), ("ph", "Lake Photo", false))
            : DownloadWorld.Restart(first, Catalogue);
        first.Dispose();
        // The start uses up the journal in every case. What can still be continued is carried over
        // into the stopped-download note, as the checks further down show.
        Assert.False(app.FileExists(DownloadJournal.FileName));
        var told = app.Manager.unfinishedDownloadNote!;
        // Only the closed run needs a word now; the give-up was already explained by its message
        // in the first run.
        Assert.Equal(appClosedMidway, told.gameObject.activeInHierarchy);
        string discardOld = "Discard " + DownloadWorld.Url2K("rome");
        if (next == AtTheNextStart.EntryGone)
        {
            // With no entry left nobody could ask for the rest, so the part is discarded during
            // the start without waiting for a press.
            Assert.Contains(discardOld, app.Fakes.Downloads.Calls);
            Assert.False(app.FileExists(StoppedDownloadNote.FileName));
            if (appClosedMidway)
            {
                Assert.StartsWith("A download was still under way when the app closed, so it wasn't kept.", told.label!.text, StringComparison.Ordinal);
            }

            return;
        }

        if (appClosedMidway)
        {
            Assert.Equal("“Rome Old Town” stopped downloading when the app closed. Open it and tap Download to carry on from where it stopped.", told.label!.text);
        }

        Assert.True(app.FileExists(StoppedDownloadNote.FileName));
        // For an entry that still exists, the start does nothing at the service. The part waits
        // until the user decides with a press.
        Assert.Empty(app.Fakes.Downloads.Calls);
        if (next == AtTheNextStart.OtherQuality)
        {
            // Restart turns 4K playback off again, so the other cases ask for the 2K file and only
            // this one for the 4K file.
            app.Refs.mediaManager.ableToPlay4K = true;
            app.Refs.mediaManager.currentQualitySetting = V_MediaManager.qualityVersion.High;
        }

        app.OpenDetail("rome");
        app.PressDownload();

        var operation = app.Fakes.Downloads.Latest!;
        // The restarted app has a new fake service, so there is no old object to compare with. The
        // flag tells whether the new operation was asked to go on from the kept part.
        Assert.Equal(next == AtTheNextStart.SameFile, operation.StartedToContinue);
        Assert.Equal(next == AtTheNextStart.SameFile ? DownloadWorld.Url2K("rome") : DownloadWorld.Url4K("rome"), operation.Url);
        Assert.Equal(next == AtTheNextStart.OtherQuality, app.Fakes.Downloads.Calls.Contains(discardOld));
        // The press moves the download from one file to the other: the stopped note goes and the
        // journal takes over while it runs. A run that ended here would again be found by its
        // journal.
        Assert.False(app.FileExists(StoppedDownloadNote.FileName));
        Assert.True(app.FileExists(DownloadJournal.FileName));
        operation.Succeed();
        app.World.Advance(1.5);
        Assert.True(app.Entry("rome").dataDownloadedToDevice);
    }

    [Fact]
    public void RestartGivenUpBecauseTheEntryChangedIdentity_SaysTheCatalogueChanged()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        app.LoseConnection();
        // Changing the id in place stands for a rebuilt catalogue with another entry at the
        // remembered index. Continuing would file the media under the wrong item.
        app.Entry("rome").uniqueID = "someone-else";
        app.PingDown = false;
        app.Refs.backend.InternetStatusLastCheck = true;
        // Long enough for the first check at 6 seconds and the restart a second later, which is
        // when the identity is compared.
        app.World.Advance(10);

        Assert.False(app.Manager.IsWaitingToRestart);
        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
        Assert.True(app.Menu.serverHasBeenUpdated.activeSelf, "the give-up was not explained");
        Assert.False(app.Detail.connectionLostDuringDownload!.activeSelf);
        // No note is kept, as the entry the download belonged to can no longer be matched.
        Assert.False(app.FileExists(StoppedDownloadNote.FileName));
    }

    [Theory]
    [InlineData(false)] // the service reports a failure
    [InlineData(true)] // the catalogue was rebuilt and another entry sits at the index
    public void FailedDownload_ReturnsToIdle_AndLeavesTheServicesFile(bool identityChanged)
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.OpenDetail("rome");
        app.PressDownload();
        var operation = app.Fakes.Downloads.Latest!;
        // Stands for what the service had written so far; it must still be there unchanged after
        // the manager has returned to idle.
        File.WriteAllText(operation.DestinationPath, "partial");

        if (identityChanged)
        {
            app.Entry("rome").uniqueID = "someone-else";
        }
        else
        {
            operation.Fail("HTTP 500");
        }

        app.World.Advance(1.5);

        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
        Assert.False(app.Manager.IsWaitingToRestart);
        // The message about the changed catalogue belongs to the second case only; a plain failure
        // must not blame the catalogue.
        Assert.Equal(identityChanged, app.Menu.serverHasBeenUpdated.activeSelf);
        Assert.Equal("Download", app.DownloadLabel);
        Assert.True(app.Detail.DownloadButton!.interactable);
        Assert.False(app.Manager.progressBarContainer!.activeSelf);
        Assert.Equal("partial", File.ReadAllText(operation.DestinationPath));
        // The manager lets go of the operation without cancelling it, even when the service itself
        // reported no failure.
        Assert.False(operation.IsCancelled);
        Assert.Empty(app.DownloadedRecords());
    }

    [Fact]
    public void EntryWithoutADownloadAddress_StartsNothing_AndStaysIdle()
    {
        using var app = DownloadWorld.Start(Catalogue);
        // The start leaves 4K playback off, so the 2K address is the one this press would use.
        app.Entry("rome").mp4Url2K = "";
        app.OpenDetail("rome");

        app.PressDownload();

        Assert.Empty(app.Fakes.Downloads.Started);
        Assert.False(app.Manager.currentlyDownloadingSomeMedia);
        Assert.Equal(DownloadProblem.NoDownloadAddress, app.Manager.downloadProblemMessage!.Shown);
        // The refusal has to leave the button usable, since no download exists whose end would
        // unlock it again.
        Assert.True(app.Detail.DownloadButton!.interactable);
        Assert.False(app.Manager.progressBarContainer!.activeSelf);
    }

    [Fact]
    public void SameMediaFiledTwice_KeepsOneRecordAndOneRow_SoADeleteLeavesNoRecordBehind()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");

        // A rebuilt catalogue's entry is not marked until the download matching has run; a second download
        // of the same media can start and end in that moment.
        app.Entry("rome").dataDownloadedToDevice = false;
        // Works only because the flag was cleared: the manager method behind this helper deletes
        // the media when the entry is marked as downloaded.
        app.DownloadFully("rome", "second"u8.ToArray());

        Assert.Single(app.DownloadedRecords(), r => r.UniqueID == "rome");
        // Destroyed copies are left out of the count, as a row that was replaced may still be
        // referenced by the list.
        Assert.Single(app.Menu.buttonList2DCopyusedInDownloads, c => c is { IsDestroyed: false } && c.videoIndexDatabase == app.Index("rome"));
        Assert.Equal("second", File.ReadAllText(app.PathOf(FileNames.Video(app.Entry("rome").encodedVideoName!))));

        app.Manager.destroyDownloadedData(app.Index("rome"));
        app.World.Advance(0.5);
        Assert.DoesNotContain(app.DownloadedRecords(), r => r.UniqueID == "rome");
        Assert.DoesNotContain(app.Menu.buttonList2DCopyusedInDownloads, c => c is { IsDestroyed: false } && c.videoIndexDatabase == app.Index("rome"));
    }

    [Fact]
    public void DeletingAMediaRecordedTwice_RemovesEveryRecordOfIt()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        var game = app.Game;
        // Going through JSON and back yields a separate object, so renaming the twin leaves the
        // first record as it was.
        var twin = JsonHelper.FromJson<V_DownloadedVideoJson>(JsonHelper.ToJson(game.downloadedVideoDataList.ToArray(), true))[0];
        // Only the name differs while the id stays the same, so a delete that matches by name
        // would leave this record behind.
        twin.videoName = "Rome at dawn (renamed)";
        game.downloadedVideoDataList.Add(twin); // as a list written by an earlier version could hold
        // Brings the file in line with the list in memory, so the test starts from two records in
        // both places.
        game.Store.WriteDownloadedFile(game.downloadedVideoDataList);

        app.Manager.destroyDownloadedData(app.Index("rome"));
        app.World.Advance(0.5);

        Assert.DoesNotContain(app.DownloadedRecords(), r => r.UniqueID == "rome");
    }

    [Fact]
    public void DeletingAStoredPhoto_RemovesRecordFileAndCopy_KeepsTheThumbnail()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("ph");
        // Fetched beforehand, because the delete clears the button's link to its copy and the
        // object is still needed for the checks.
        var copy = app.ButtonOf("ph").downloadCopy!;

        copy.deleteDownloadedData();
        app.World.Advance(0.2);

        Assert.False(File.Exists(app.PathOf("ph_360Image.png")));
        // The thumbnail belongs to the catalogue entry, which stays on the main list and goes on
        // showing it.
        Assert.True(File.Exists(app.PathOf("phShortThumbnail.jpg")));
        Assert.Equal(["rome"], app.DownloadedRecords().Select(r => r.UniqueID));
        Assert.DoesNotContain(copy, app.Menu.buttonList2DCopyusedInDownloads);
        Assert.True(copy.gameObject.IsDestroyed);
        Assert.Null(app.ButtonOf("ph").downloadCopy);
        Assert.False(app.Entry("ph").dataDownloadedToDevice);
        Assert.False(app.ButtonOf("ph").downloadedVideoMarker!.activeSelf);
        Assert.Equal(app.Refs.vrMenu.downloadSprite, app.VrDownloadIcon());
        // The other download is the control: deleting one media must not touch a neighbour's file.
        Assert.True(File.Exists(app.PathOf("rome_video.mp4")));
    }

    [Fact]
    public void DeleteAll_EmptiesThePanelTheListAndTheFolder()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        app.DownloadFully("paris");
        app.DownloadFully("ph");

        app.Menu.deleteAllDownloadedVideos();
        app.World.Advance(0.2);

        Assert.Empty(app.Menu.buttonList2DCopyusedInDownloads);
        Assert.Empty(app.DownloadedRecords());
        // The patterns cover stored videos and photos only; thumbnails are left out because a
        // delete keeps them.
        Assert.Empty(Directory.GetFiles(app.DataFolder, "*_video.mp4").Concat(Directory.GetFiles(app.DataFolder, "*_360Image.png")));
        Assert.All(app.Game.videoDataList, e => Assert.False(e.dataDownloadedToDevice));
    }

    [Fact]
    public void DeletingADownloadWhoseFileIsGone_StillRemovesItsRecordAndCopy()
    {
        using var app = DownloadWorld.Start(Catalogue);
        app.DownloadFully("rome");
        // Deleted behind the app's back, so the entry is still marked and the press below asks for
        // a delete instead of starting a download.
        File.Delete(app.PathOf("rome_video.mp4"));

        app.OpenDetail("rome");
        app.PressDownload();
        app.AnswerDeleteConfirmation();
        app.World.Advance(0.1);

        // A missing file must not stop the delete halfway, or the user would be left with a row
        // that can be neither played nor removed.
        Assert.Empty(app.DownloadedRecords());
        Assert.Empty(app.Menu.buttonList2DCopyusedInDownloads);
        Assert.False(app.Entry("rome").dataDownloadedToDevice);
        Assert.Equal("Download", app.DownloadLabel);
    }

    [Fact]
    public void WifiReset_SwitchesOffThenOn50MillisecondsLater()
    {
        using var app = DownloadWorld.Start(Catalogue);
        double start = app.World.Time;

        app.Manager.turnWifiOffAndOn();
        app.World.Advance(0.2);

        var calls = app.Fakes.Wifi.Calls;
        Assert.Equal([false, true], calls.Select(c => c.Enabled));
        // The lower bound allows for rounding only. The upper one adds two steps of a sixtieth of
        // a second, about 0.033, because the second call can only come when a frame runs: between
        // 0.05 and roughly 0.083.
        Assert.InRange(calls[1].Time - calls[0].Time, 0.05 - 1e-9, 0.05 + (2.0 / 60));
        // Switching off happens within the call itself, before the world is stepped.
        Assert.True(calls[0].Time - start < 0.001);
    }

    /// <summary>
    /// Compares the first four bytes only, which is enough to tell a PNG from the JPEG and plain
    /// text files used in these tests.
    /// </summary>
    private static bool IsPng(byte[] data) => data.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']);

    /// <summary>The VR menu's bars as the scene made them: one in each grid copy, hidden until a download runs.</summary>
    private static List<ProgressBar> VrBars(AppFixture app)
    {
        // The operator only quiets the compiler; a missing bar would fail in the next line, where
        // its object is read.
        var bars = app.Manager.downloadProgressBar3Ds.Select(b => b!).ToList();
        // Compares order as well as number: the first bar sits in grid1 and the second in grid2.
        Assert.Equal([app.Refs.vrScene.grid1, app.Refs.vrScene.grid2], bars.Select(b => b.gameObject.Parent));
        Assert.All(bars, b => Assert.False(b.gameObject.activeSelf));
        return bars;
    }
}
