/*
 * Runs whole app instances against a fake web whose master file hangs, comes late, fails or is
 * malformed, and checks which message, sign and menu state follow. A test takes an app from
 * Running, WithCache or New, sets the answer the next master request will meet, triggers that
 * request by a start, a tap or a retry, and then moves the test world's clock. The order matters,
 * because an answer set before the first start has settled would spoil the setup itself. Two
 * further tests cover the version message and item links. New records each app, and Dispose
 * releases them.
 */
using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.App;

/// <summary>What a person sees when the master file does not come, comes late, or comes wrong.</summary>
public sealed class V_GameManagerFetchFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list holds just the apps
    /// of the case that is running.
    /// </summary>
    private readonly List<AppFixture> apps = [];

    /// <summary>
    /// xUnit calls this after each case, also when an assertion failed. Apps go in the order they
    /// were made, so one that lent its data goes before the one that copied it.
    /// </summary>
    public void Dispose()
    {
        foreach (AppFixture app in apps)
        {
            app.Dispose();
        }
    }

    /// <summary>
    /// The clock brackets the limit: at 14.5 seconds the first check is still open, at 15.5 it has
    /// ended. The further 3.1 seconds outlast the splash screen, which stays up for a while after
    /// the check.
    /// </summary>
    [Fact]
    public void MasterFileNeverAnswersAtStart_EndsAsAFailedFetchAfter15Seconds_AndTheCachedMenuShows()
    {
        // The first app leaves a cached catalogue of two items and the second starts on a copy of
        // that data. The server sends no catalogue, so the two entries counted below can only come
        // from the cache.
        AppFixture first = WithCache(2);
        AppFixture app = New(first);
        // The ping gets its 204 while the master address stays silent, so the failure lies in that
        // one request and not in the connection.
        app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.Status(204));
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.NeverAnswers());
        app.Start();

        app.World.Advance(14.5);
        Assert.False(app.Game.initialCheckCompleted);
        app.World.Advance(1);
        Assert.True(app.Game.initialCheckCompleted);
        app.World.Advance(3.1);

        Assert.False(app.Refs.splashScreen.activeSelf);
        Assert.Equal(2, app.Game.videoDataList.Count);
        // A failed fetch raises no dialog when a cached catalogue can be shown; the fresh install
        // tests below cover the opposite case.
        Assert.False(app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        Assert.All(app.Fakes.Http.RequestsTo(AppFixture.MasterUrl), r => Assert.Equal(V_ReadMasterFile.RequestTimeoutSeconds, r.TimeoutSeconds));
        // Only the start and the end of the warning are matched, so the text between them may
        // vary.
        Assert.Contains(app.Fakes.Log.TextsOf(LogKind.Warning), t => t.StartsWith("The master file could not be fetched", StringComparison.Ordinal) && t.EndsWith("Request timeout", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both cases wait out the same silent check and differ in how it ends. The clock stands at
    /// about 14.9 seconds after the tap when the sign must still show, and past 15.2 when it must
    /// be gone.
    /// </summary>
    [Theory]
    [InlineData(true, V_GameManager.AppState.MenuScreen2, false)] // stored: it opens once the check has given up
    [InlineData(false, V_GameManager.AppState.MenuScreen1, true)] // not stored: the server is out of reach
    public void MasterFileNeverAnswersOnATap_ShowsTheCheckingSignUntilTheCheckGivesUp(bool downloaded, V_GameManager.AppState after, bool unreachable)
    {
        AppFixture app = Running(3);
        // The flag is set by hand, without any stored media, because it alone separates the two
        // cases: a stored item can open without the server, another cannot.
        app.Game.videoDataList[1].dataDownloadedToDevice = downloaded;
        // Set after Running has settled, so that the catalogue is loaded and just the check made
        // by the tap is left hanging.
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.NeverAnswers());
        var sign = app.Refs.menuUi.checkingSign;

        ButtonOf(app, 1).Click();
        app.World.StepFrames(3);
        Assert.False(sign.activeSelf); // a quick answer would show no sign
        app.World.Advance(0.5);
        Assert.True(sign.activeSelf);
        // The list stays the current screen while the check is open; the detail screen comes after
        // its outcome, not before.
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        app.World.Advance(14.4);
        Assert.True(sign.activeSelf);
        app.World.Advance(0.3);

        Assert.False(sign.activeSelf);
        Assert.Equal(after, app.Game.currentAppState);
        Assert.Equal(unreachable, app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        // This message belongs to a server that answered without a usable catalogue. Silence is
        // reported as an unreachable server, so it must stay off in both cases.
        Assert.False(app.Refs.menus.catalogueUnavailableMessageMainScreen!.activeSelf);
    }

    /// <summary>
    /// The answer is due 8 seconds after the tap and Back is pressed at about 1 second. An answer
    /// that arrives for a check already given up must change nothing.
    /// </summary>
    [Fact]
    public void SlowCheckOnATap_BackGivesItUp_TheSignGoesAndItsAnswerOpensNothing()
    {
        AppFixture app = Running(3);
        // The delayed text is the catalogue already in use, so nothing in its content could keep
        // the item from opening. Only the Back press can.
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(app.Game.lastBackEndDataReceived!).After(8));
        var sign = app.Refs.menuUi.checkingSign;
        ButtonOf(app, 1).Click();
        app.World.Advance(1);
        Assert.True(sign.activeSelf);

        Escape(app);
        app.World.StepFrames(2);
        Assert.False(sign.activeSelf);
        Assert.Equal(0, app.Game.numberOfPressesForExit); // the press gave the check up; it did not count towards quitting

        // Takes the clock to about 11 seconds after the tap, past the moment the delayed answer is
        // due.
        app.World.Advance(10);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        Assert.False(app.Refs.selectedVideoMenu.gameObject.activeSelf);
    }

    /// <summary>
    /// Two checks overlap here: item 1 waits on a slow answer while item 2 gets a quick one. The
    /// test holds that the later tap wins, whichever answer comes last.
    /// </summary>
    [Fact]
    public void SlowCheckOnATap_OvertakenByATapOnAnotherItem_OnlyTheLatestOpens_AndTheSignGoesWithIt()
    {
        AppFixture app = Running(3);
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(app.Game.lastBackEndDataReceived!).After(8));
        var sign = app.Refs.menuUi.checkingSign;
        ButtonOf(app, 1).Click();
        app.World.Advance(1);
        Assert.True(sign.activeSelf);

        // The second tap meets the same text without a delay, so its check ends while the first
        // answer is still to come.
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(app.Game.lastBackEndDataReceived!));
        ButtonOf(app, 2).Click();
        app.World.StepFrames(5);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        Assert.Equal(2, app.Refs.selectedVideoMenu.index);
        Assert.False(sign.activeSelf);

        // The slow answer to the first tap falls due within these ten seconds. If it were still
        // acted on, the index would turn from 2 to 1.
        app.World.Advance(10);
        Assert.Equal(2, app.Refs.selectedVideoMenu.index);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
    }

    /// <summary>
    /// The detail screen knows its item by an index into the list. With id-1 gone the list is id-0,
    /// id-2, so index 1 now names id-2, and acting on the index alone would play or download the
    /// wrong item.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("download")]
    public void DetailScreenOfAnItemTheServerDropped_NeverActsOnTheItemThatTookItsPlace(string action)
    {
        AppFixture app = Running(3);
        ButtonOf(app, 1).Click();
        app.World.StepFrames(5);
        var detail = app.Refs.selectedVideoMenu;
        Assert.Equal(1, detail.index);
        app.World.Advance(Veltaro.App.Menus.SelectedVideoMenu.DownloadButtonSettleSeconds);

        // id-1 leaves the catalogue; id-2 moves into its place.
        string[] ids = ["id-0", "id-2"];
        // The title is built from the last character of the id, so id-2 keeps the name "Place 2"
        // at its new position.
        app.Online(CatalogueText.Of([new CatalogueCategory("cat-italy", "Italy", ids)], ids.Select(id => new CatalogueEntry(id, "Place " + id[^1]))));
        // The button is tapped twice because a repeated tap must be refused as well. The message
        // is switched off before each tap, so a pass cannot succeed on what the previous one left
        // showing.
        for (int tap = 0; tap < 2; tap++)
        {
            app.Refs.menus.serverHasBeenUpdated.SetActive(false);
            (action == "play" ? detail.playWithMobileButton : detail.DownloadButton)!.Click();
            app.World.StepFrames(10);
            Assert.True(app.Refs.menus.serverHasBeenUpdated.activeSelf, $"tap {tap}: the screen does not say its item has gone");
        }

        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
        Assert.False(app.Fakes.Player.IsOpen);
        Assert.Empty(app.Fakes.Downloads.Started);
    }

    /// <summary>
    /// Here the person leaves the list by opening the downloads panel instead of pressing Back. The
    /// item is marked as stored, so it could open without any answer, and still must not once the
    /// screen has changed.
    /// </summary>
    [Fact]
    public void SlowCheckOnATap_WhoseAnswerComesAfterThePersonMovedOn_OpensNothing()
    {
        AppFixture app = Running(3);
        app.Game.videoDataList[1].dataDownloadedToDevice = true;
        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(app.Game.lastBackEndDataReceived!).After(8));

        ButtonOf(app, 1).Click();
        app.World.Advance(1);
        app.Refs.menus.OpenDownloadMenu(true);
        // The answer due at 8 seconds arrives in this stretch, while the downloads panel is the
        // current screen.
        app.World.Advance(10);

        Assert.Equal(V_GameManager.AppState.DownloadPanel, app.Game.currentAppState);
        Assert.False(app.Refs.selectedVideoMenu.gameObject.activeSelf);
        Assert.False(app.Refs.menuUi.checkingSign.activeSelf);
    }

    /// <summary>
    /// Three kinds of bad answer: an error status, valid JSON whose Items is a number instead of a
    /// list, and a body that is no JSON at all. The first value of each row is a label for the test
    /// report.
    /// </summary>
    public static TheoryData<string, FakeHttpResponse> BadAnswers => new()
    {
        { "500", FakeHttpResponse.Status(500, "Internal Server Error") },
        { "refused text", FakeHttpResponse.Text("""{"Categories": [], "Items": 7}""") },
        { "not JSON", FakeHttpResponse.Text("<html>maintenance</html>") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void MasterFileAnswersBadlyWhileTheAppRuns_ItemsStoredOrNotStillOpen_OnTheCatalogueInUse(string kind, FakeHttpResponse answer)
    {
        _ = kind;
        AppFixture app = Running(3);
        // Keeps the list object itself, so that the last assertion can tell an untouched catalogue
        // from a rebuilt one with equal contents.
        var entries = app.Game.videoDataList;
        app.Game.videoDataList[2].dataDownloadedToDevice = true;
        app.Fakes.Http.On(AppFixture.MasterUrl, answer);

        // Item 2 is marked as stored and item 0 is not, so one pass covers each kind. A bad answer
        // keeps neither from opening, unlike silence, which holds back an item that is not stored.
        foreach (int index in new[] { 2, 0 })
        {
            ButtonOf(app, index).Click();
            app.World.StepFrames(3);

            Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
            Assert.Equal(index, app.Refs.selectedVideoMenu.index);
            Assert.False(app.Refs.unableToReachServerMessageMainScreen.activeSelf);
            Assert.False(app.Refs.menus.catalogueUnavailableMessageMainScreen!.activeSelf);
            // Returns to the list, because the next pass taps a button there.
            app.Refs.menus.OpenMainButtonMenuCloseSelectedButtonMenu(false);
        }

        Assert.Same(entries, app.Game.videoDataList);
    }

    /// <summary>
    /// The last value tells whether the server answered at all. A 500 or a refused text counts as
    /// an answer, a missing connection does not, and that decides which of the two dialogs must
    /// show.
    /// </summary>
    public static TheoryData<string, FakeHttpResponse, bool> FreshInstallAnswers => new()
    {
        { "500", FakeHttpResponse.Status(500), true },
        { "refused text", FakeHttpResponse.Text("""{"Items": 3}"""), true },
        { "no connection", FakeHttpResponse.NoConnection(), false },
    };

    [Theory]
    [MemberData(nameof(FreshInstallAnswers))]
    public void FreshInstallWithoutACatalogue_NamesTheCause_AndTheListOffersToTryAgainInsteadOfTurningForGood(string kind, FakeHttpResponse answer, bool serverAnswered)
    {
        _ = kind;
        // No data is copied in, so there is no cache to fall back on and a failed fetch leaves the
        // list without a catalogue.
        AppFixture app = New();
        app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.Status(204));
        app.Fakes.Http.On(AppFixture.MasterUrl, answer);
        app.StartAndSettle();

        var unavailable = app.Refs.menus.catalogueUnavailableMessageMainScreen!;
        Assert.Equal(serverAnswered, unavailable.activeSelf);
        Assert.Equal(!serverAnswered, app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        Assert.False(app.Refs.menuUi.emptyButton.activeSelf);
        Assert.True(app.Refs.menuUi.noCatalogueHint.activeSelf);

        // The dialog is closed, the server mended, and the hint's button fetches again.
        Escape(app);
        // Which dialog was open depends on the case, so one check covers both.
        Assert.False(unavailable.activeSelf || app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        app.Online(CatalogueText.Simple(2));
        app.Refs.menuUi.noCatalogueHint.Find("Try again")!.GetComponent<Button>()!.Click();
        // Checked before any frame is stepped: the click itself must put the waiting button back.
        // It has to go again once the items are in.
        Assert.True(app.Refs.menuUi.emptyButton.activeSelf);
        app.World.StepFrames(5);

        Assert.Equal(2, app.Game.videoDataList.Count);
        Assert.False(app.Refs.menuUi.noCatalogueHint.activeSelf);
        Assert.False(app.Refs.menuUi.emptyButton.activeSelf);
        Assert.NotNull(app.Game.videoDataList[0].referenceToButtonMainScreen);
    }

    /// <summary>
    /// The same failure is met by fetches nobody asked for and by one the person requested. Only
    /// the requested one may bring the closed dialog back.
    /// </summary>
    [Fact]
    public void FreshInstallWithoutACatalogue_RefreshesInTheBackground_DoNotRepeatTheMessage_ATryAgainDoes()
    {
        AppFixture app = New().Offline().StartAndSettle();
        var unreachable = app.Refs.unableToReachServerMessageMainScreen;
        Assert.True(unreachable.activeSelf);
        // The first dialog has to be closed here, or the checks below could not tell a repeated
        // message from the old one.
        Escape(app);

        // Opening the downloads panel and coming back to the list fetch again, and fail again.
        app.Refs.menus.OpenDownloadMenu(true);
        app.World.Advance(6);
        Assert.False(unreachable.activeSelf);
        app.Refs.menus.OpenMainButtonMenuCloseSelectedButtonMenu(true);
        app.Game.ConnectToBackEndAndGetMetaData();
        app.World.Advance(6);
        Assert.False(unreachable.activeSelf);
        Assert.True(app.Refs.menuUi.noCatalogueHint.activeSelf);

        app.Refs.menuUi.noCatalogueHint.Find("Try again")!.GetComponent<Button>()!.Click();
        app.World.Advance(6);
        Assert.True(unreachable.activeSelf);
        Assert.True(app.Refs.menuUi.noCatalogueHint.activeSelf);
    }

    /// <summary>
    /// No button is pressed for the list here: the app's own retries must find it. The two cases
    /// differ in the fault, no connection at all or a reachable server that answers 500.
    /// </summary>
    [Theory]
    [InlineData(true)] // the connection comes back
    [InlineData(false)] // the server answered without a catalogue, then is mended
    public void FreshInstallWithoutACatalogue_TheListComesByItselfOnceTheServerSendsIt_Quietly(bool wasOffline)
    {
        AppFixture app = New();
        if (wasOffline)
        {
            app.Offline();
        }
        else
        {
            app.Fakes.Http.On(AppFixture.PingUrl, FakeHttpResponse.Status(204));
            app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Status(500));
        }

        app.StartAndSettle();
        var unreachable = app.Refs.unableToReachServerMessageMainScreen;
        var unavailable = app.Refs.menus.catalogueUnavailableMessageMainScreen!;
        Assert.True(unreachable.activeSelf || unavailable.activeSelf);

        // Some time with the fault still there: quiet retries, no second dialog; the first is left open.
        app.World.Advance(35);
        Assert.True(app.Refs.menuUi.noCatalogueHint.activeSelf);
        // The exclusive or demands that exactly one dialog is open, so a quiet retry may neither
        // add the other one nor close the first.
        Assert.True(unreachable.activeSelf ^ unavailable.activeSelf);

        app.Fakes.Http.Offline = false;
        app.Online(CatalogueText.Simple(2));
        // The cases recover at different speeds: a connection that returns must bring the list
        // within 5 seconds, while a mended server is found by a later retry, within 31.
        app.World.Advance(wasOffline ? 5 : 31);

        Assert.Equal(2, app.Game.videoDataList.Count);
        Assert.False(app.Refs.menuUi.noCatalogueHint.activeSelf);
        Assert.NotNull(app.Game.videoDataList[0].referenceToButtonMainScreen);
        Assert.False(unreachable.activeSelf || unavailable.activeSelf); // the message that said it could not be had goes with it
    }

    /// <summary>
    /// The ways of dismissing the version message; the switch in the test below turns each into a
    /// click, a key press or a touch.
    /// </summary>
    public enum Leave
    {
        Continue,
        Escape,
        TapOutside,
    }

    [Theory]
    [InlineData("", Leave.Continue)] // no store page: nothing to update from, the app goes on
    [InlineData("https://store.test/veltaro", Leave.Escape)]
    [InlineData("https://store.test/veltaro", Leave.TapOutside)]
    public void RequiredVersionAboveTheApp_OffersTheStorePageWhenThereIsOne_AndLetsTheUserGoOn(string storePage, Leave leave)
    {
        AppFixture app = New();
        app.Settings = app.Settings with { storePageUrl = storePage };
        // The required version has to stay above the one the app under test reports, or no message
        // appears and the test loses its subject.
        app.Fakes.Http.On(AppFixture.VersionUrl, FakeHttpResponse.Text("""{"recommended": "2.0", "required": "2.0"}"""));
        app.Online(CatalogueText.Simple(2)).StartAndSettle();
        app.World.Advance(2.1);
        var message = app.Refs.pleaseUpgradeMinimunVersionMessage;
        Assert.True(message.activeSelf);
        var card = message.Find("Card")!;
        // The Update button exists exactly when a store address is set: an empty address gives a
        // card with Continue alone.
        Assert.Equal(storePage.Length > 0, card.Find("Update") is not null);
        Assert.NotNull(card.Find("Continue"));
        if (card.Find("Update") is { } update)
        {
            update.GetComponent<Button>()!.Click();
            Assert.Equal([storePage], app.Fakes.App.OpenedUrls);
        }

        switch (leave)
        {
            case Leave.Continue:
                card.Find("Continue")!.GetComponent<Button>()!.Click();
                break;
            case Leave.Escape:
                Escape(app);
                break;
            case Leave.TapOutside:
                // A tap through the input, as the event system routes it, in a corner of the screen.
                app.Fakes.Input.TouchDown(0, new Vector2(12, 12));
                // A frame is stepped between touch down and touch up, so that the input sees a
                // press and a release in separate frames.
                app.World.Step(1.0 / 60);
                app.Fakes.Input.TouchUp(0);
                app.World.Step(1.0 / 60);
                break;
        }

        Assert.False(message.activeSelf);
        Assert.Equal(0, app.Game.numberOfPressesForExit); // the press gave the check up; it did not count towards quitting
        // Opening a stored item shows that the dismissed message blocks nothing and that the list
        // takes taps again.
        app.Game.videoDataList[0].dataDownloadedToDevice = true;
        ButtonOf(app, 0).Click();
        app.World.StepFrames(3);
        Assert.Equal(V_GameManager.AppState.MenuScreen2, app.Game.currentAppState);
    }

    /// <summary>
    /// Two addresses with schemes other than web ones must be refused with a message, and an https
    /// one must reach the platform unchanged.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.test/rome", true)]
    public void ItemLink_ARefusedAddress_SaysSoOnTheDetailScreen(string url, bool opens)
    {
        string master = CatalogueText.Of(
            [new CatalogueCategory("c", "Italy", "id-0")],
            [new CatalogueEntry("id-0", "Rome") { Link = (url, "About") }]);
        AppFixture app = New().Online(master).StartAndSettle();
        ButtonOf(app, 0).Click();
        app.World.StepFrames(3);
        var detail = app.Refs.selectedVideoMenu;

        detail.linkButton!.Click();

        Assert.Equal(opens ? [url] : [], app.Fakes.App.OpenedUrls);
        Assert.Equal(!opens, detail.linkRefusedMessage!.activeSelf);
        // Leaving the screen and opening the item again must clear the refusal, so a message from
        // an earlier click does not greet the next visit.
        detail.returnToMainVideoSelectionMenu();
        ButtonOf(app, 0).Click();
        app.World.StepFrames(3);
        Assert.False(detail.linkRefusedMessage.activeSelf);
    }

    /// <summary>The item's button in the main list, its category opened first when it is closed.</summary>
    private static Button ButtonOf(AppFixture app, int index)
    {
        // The index counts through videoDataList, not through the visible rows. The item must
        // belong to a category, since an item in none has no button in the main list.
        var button = app.Game.videoDataList[index].referenceToButtonMainScreen!.GetComponent<Button>()!;
        if (!button.isActiveAndEnabled)
        {
            // Only the first category is opened, so the helper serves items of that category; for
            // others the assertion below stops the test.
            app.Game.categoryDataList[0].referenceToButtonMainScreen!.GetComponent<Button>()!.Click();
            app.World.StepFrames(2);
        }

        Assert.True(button.isActiveAndEnabled);
        return button;
    }

    /// <summary>
    /// Presses Back and steps a single frame, in which the app handles the press. Callers can check
    /// the result straight afterwards.
    /// </summary>
    private static void Escape(AppFixture app)
    {
        app.Fakes.Input.PressBack();
        app.World.Step(1.0 / 60);
    }

    /// <summary>An app that ran online once, with stored thumbnails, so that its cache gives a menu.</summary>
    private AppFixture WithCache(int items)
    {
        AppFixture first = New().Online(CatalogueText.Simple(items)).StartAndSettle();
        // The online run writes the cached catalogue but the thumbnails are put in place here,
        // under the names the app derives from each entry. Their content is plain text, not a
        // picture.
        foreach (V_VideoData entry in first.Game.videoDataList)
        {
            first.WriteFile(FileNames.Thumbnail(entry.encodedVideoName!), "thumbnail");
        }

        return first;
    }

    /// <summary>Started online, with the monitor's first probe in, so that a tap makes the check ask the server.</summary>
    private AppFixture Running(int items)
    {
        AppFixture app = New().Online(CatalogueText.Simple(items)).StartAndSettle();
        app.World.Advance(2.1);
        // Checked here so that a late probe fails as a setup error, not as a puzzling result
        // further on in a test.
        Assert.True(app.Refs.backend.InternetStatusLastCheck);
        return app;
    }

    /// <summary>
    /// With an argument the new app starts on the other one's data, which is how a restart is
    /// played; without one it is a fresh install. Tests must create apps through here, or Dispose
    /// will not reach them.
    /// </summary>
    private AppFixture New(AppFixture? copyDataFrom = null)
    {
        var app = new AppFixture(copyDataFrom);
        apps.Add(app);
        return app;
    }
}
