/*
 * Checks what the app builds, stores and shows at its start and at later fetches, by running whole
 * app instances on a fake web and a data folder of their own. A test prepares files, settings and
 * the master answer first, then starts the app, and finally compares entries, buttons and stored
 * files. Restarts are played by a second app that takes over the first one's data. Describe and
 * Buttons reduce entries and list rows to values that can be compared before and after a fetch.
 * New records each app so that Dispose can release it.
 */
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.App;

public sealed class V_GameManagerStartupTests : IDisposable
{
    /// <summary>
    /// Filled by New alone; xUnit makes a new instance for each case, so no app carries over from
    /// one case to the next.
    /// </summary>
    private readonly List<AppFixture> apps = [];

    public void Dispose()
    {
        foreach (AppFixture app in apps)
        {
            app.Dispose();
        }
    }

    /// <summary>
    /// With no data and no server the app must still end on a usable main screen. The splash screen
    /// outlives the first check, so it is looked at twice, right after the check and 3.1 seconds
    /// later.
    /// </summary>
    [Fact]
    public void FirstStartOffline_LeavesTheThreeFilesInTheirEmptyForms_ShowsTheServerMessage_AndHidesTheSplash()
    {
        AppFixture app = New().Offline().Start();
        // StepUntil reports whether the condition came true, so a check that never ends fails here
        // with its own message instead of misleading the assertions that follow.
        Assert.True(app.World.StepUntil(() => app.Game.initialCheckCompleted), "the first check did not complete");
        Assert.True(app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        Assert.True(app.Refs.splashScreen.activeSelf);

        app.World.Advance(3.1);

        Assert.False(app.Refs.splashScreen.activeSelf);
        Assert.True(app.Refs.mainUIPanel.activeSelf);
        // The text is compared character by character, the space after the colon included, so a
        // change of formatting counts as a change of the stored file.
        Assert.Equal("{\"Items\": []}", app.ReadFile(LocalStore.CacheFileName));
        Assert.Equal("{\"Items\": []}", app.ReadFile(LocalStore.DownloadedFileName));
        // The preferences are kept as a list like the other files, and that list must hold exactly
        // one entry.
        V_UserPreferences preferences = Assert.Single(JsonHelper.FromJson<V_UserPreferences>(app.ReadFile(LocalStore.PreferencesFileName)));
        Assert.Equal("High", preferences.mediaQualitySetting);
        // Created with the flag false, then set by the download matching of the first answer, which has run.
        Assert.True(preferences.downloadMigrationCompleted);
        Assert.Empty(app.Game.videoDataList);
        Assert.Equal(V_GameManager.AppState.MenuScreen1, app.Game.currentAppState);
        // The service gives the same state as text, equal to the name of the enum member, so
        // renaming the member changes what its readers get.
        Assert.Equal("MenuScreen1", app.World.GetService<IAppStateSource>().AppState);
    }

    [Fact]
    public void OnlineStart_WritesTheCacheFileExactlyInTheStoredFormat()
    {
        // The input is uneven on purpose of coverage: an id with a space and a slash, VIDEO in
        // capitals, stereo text with blanks around it, a relative address, missing fields, and a
        // number where a thumbnail address would be text. None of it may get the catalogue
        // refused.
        string master = CatalogueText.Of(
            [new CatalogueCategory("c1", "Italy", "a b/c", "p2").Text, """{"UniqueID": "c2", "ItemIDs": [], "tallThumbailUrl": 7}"""],
            [
                """{"UniqueID": "a b/c", "videoName": "Rome at night", "shortThumbnailUrl": "https://media.test/a b/c.jpg", "streamUrl": "https://media.test/a b/c.m3u8", "link": {"url": "https://example.test/a b/c", "text": "About"}, "videoOrImage": "VIDEO", "versionNumber": "1.2", "tags": "Italy,Rome", "stereopacking": " TopBottom ", "runtime": "3:20"}""",
                """{"UniqueID": "p2", "videoName": "Venice", "videoOrImage": "image", "link": {"url": "", "text": ""}, "versionNumber": "2.0.1", "urlfor360Image": "photos/p2.jpg"}""",
            ]);
        AppFixture app = New().Online(master).StartAndSettle();

        // Missing texts are stored as empty strings and missing id lists as empty lists. The
        // thumbnail path is a file name made from the id, even for p2, which has no thumbnail
        // address: in "a b/c" the space becomes a plus and the slash becomes perc2f, giving
        // a+bperc2fcShortThumbnail.jpg. Categories get no such name. Media addresses are not
        // stored at all, and the kind becomes a flag, true for VIDEO and false for image.
        const string Expected = """
            {
              "Categories": [
                {
                  "UniqueID": "c1",
                  "videoName": "Italy",
                  "shortThumbnailPath": "",
                  "runtime": "",
                  "link": {
                    "url": "",
                    "text": ""
                  },
                  "versionNumber": "",
                  "mediaTags": "",
                  "isItVideo": false,
                  "stereo": "",
                  "itemIDs": [
                    "a b/c",
                    "p2"
                  ]
                },
                {
                  "UniqueID": "c2",
                  "videoName": "",
                  "shortThumbnailPath": "",
                  "runtime": "",
                  "link": {
                    "url": "",
                    "text": ""
                  },
                  "versionNumber": "",
                  "mediaTags": "",
                  "isItVideo": false,
                  "stereo": "",
                  "itemIDs": []
                }
              ],
              "Items": [
                {
                  "UniqueID": "a b/c",
                  "videoName": "Rome at night",
                  "shortThumbnailPath": "a+bperc2fcShortThumbnail.jpg",
                  "runtime": "3:20",
                  "link": {
                    "url": "https://example.test/a b/c",
                    "text": "About"
                  },
                  "versionNumber": "1.2",
                  "mediaTags": "Italy,Rome",
                  "isItVideo": true,
                  "stereo": " TopBottom ",
                  "itemIDs": []
                },
                {
                  "UniqueID": "p2",
                  "videoName": "Venice",
                  "shortThumbnailPath": "p2ShortThumbnail.jpg",
                  "runtime": "",
                  "link": {
                    "url": "",
                    "text": ""
                  },
                  "versionNumber": "2.0.1",
                  "mediaTags": "",
                  "isItVideo": false,
                  "stereo": "",
                  "itemIDs": []
                }
              ]
            }
            """;
        // A raw string takes the line endings of the source file, which vary with the checkout,
        // while the cache is written with plain line feeds.
        Assert.Equal(Expected.ReplaceLineEndings("\n"), app.ReadFile(LocalStore.CacheFileName));
        Assert.Equal(2, app.Game.videoDataList.Count);
        // The blanks around the stereo text are ignored when it is turned into a type, though the
        // cache above keeps them as sent.
        Assert.Equal(V_VideoData.stereoType.TopBottom, app.Game.videoDataList[0].s_type);
        // The relative address in the master text is completed when the entry is built.
        Assert.Equal(AppFixture.Server + "/photos/p2.jpg", app.Game.videoDataList[1].urlFor360Image);
        Assert.False(app.Refs.splashScreen.activeSelf);
        Assert.False(app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        // The counter stands at 2 once the first catalogue has been applied; the test of later
        // fetches shows it going to 3 with a rebuild and staying at 2 without one.
        Assert.Equal(2, app.Game.internalCheckForRelevanceMaster);
    }

    [Fact]
    public void RestartOffline_BuildsTheSameEntriesFromTheCache()
    {
        // The items differ in stereo type, kind and version length, so a field lost on the way
        // through the cache shows up as a difference.
        string master = CatalogueText.Of(
            [new CatalogueCategory("c1", "Italy", "id-0", "id-1"), new CatalogueCategory("c2", "Spain", "id-2")],
            [
                new CatalogueEntry("id-0", "Rome") { Stereo = "sidebyside" },
                new CatalogueEntry("id-1", "Milan") { Version = "2.1", Kind = "image" },
                new CatalogueEntry("id-2", "Seville") { Version = "1.0.3" },
            ]);
        AppFixture online = New().Online(master).StartAndSettle();
        // Thumbnails are put on disk before the data is copied, because the second app has no
        // server to fetch them from.
        foreach (V_VideoData entry in online.Game.videoDataList)
        {
            online.WriteFile(FileNames.Thumbnail(entry.encodedVideoName!), "thumbnail");
        }

        AppFixture offline = New(online).Offline().StartAndSettle();

        // A category rebuilt from the cache also gets its file-name key, which the online one never needs.
        Assert.Equal(Describe(online.Game.categoryDataList), Describe(offline.Game.categoryDataList).Select(d => RemoveEncodedName(d)));
        Assert.Equal(Describe(online.Game.videoDataList), Describe(offline.Game.videoDataList));
        // The flag tells where an entry came from: false here, as all of them were rebuilt from
        // the cache and none from a server answer.
        Assert.All(offline.Game.videoDataList, entry => Assert.False(entry.DataUpdatedFromBackEnd));
        Assert.False(offline.Refs.unableToReachServerMessageMainScreen.activeSelf);
        Assert.False(offline.Refs.splashScreen.activeSelf);
        Assert.Equal(online.ReadFile(LocalStore.CacheFileName), offline.ReadFile(LocalStore.CacheFileName));
    }

    /// <summary>
    /// The decision rests on the raw text, not on its meaning: a catalogue that differs only in
    /// white space is applied anew although the entries come out equal.
    /// </summary>
    [Theory]
    [InlineData(false)] // the same text again: nothing is touched
    [InlineData(true)] // only the white space differs: a full rebuild
    public void LaterFetch_RebuildsEveryButtonExactlyWhenTheTextDiffers(bool respaced)
    {
        string master = CatalogueText.Simple(3);
        AppFixture app = New().Online(master).StartAndSettle();
        List<SceneObject> before = Buttons(app);
        List<V_VideoData> entriesBefore = app.Game.videoDataList;
        // Three items and their category make four buttons.
        Assert.Equal(4, before.Count);

        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(respaced ? CatalogueText.Respaced(master) : master));
        // Called directly to play a fetch in a running app; the few frames after it let the answer
        // arrive and be applied.
        app.Game.ConnectToBackEndAndGetMetaData();
        app.World.StepFrames(5);

        List<SceneObject> after = Buttons(app);
        // Holds in both cases, since the respaced text describes the same catalogue.
        Assert.Equal(Describe(entriesBefore), Describe(app.Game.videoDataList));
        Assert.Equal(4, after.Count);
        if (respaced)
        {
            Assert.All(before, button => Assert.True(button.IsDestroyed));
            // No old button may be reused in a rebuild: all four are destroyed and four others
            // stand in the list.
            Assert.Empty(after.Intersect(before));
            Assert.NotSame(entriesBefore, app.Game.videoDataList);
            Assert.Equal(3, app.Game.internalCheckForRelevanceMaster);
        }
        else
        {
            // Without a change the very same button objects remain, in the same order.
            Assert.Equal(before, after);
            Assert.Same(entriesBefore, app.Game.videoDataList);
            Assert.Equal(2, app.Game.internalCheckForRelevanceMaster);
        }
    }

    /// <summary>
    /// The first and third fail as JSON or as types, the second has the wrong outer shape. The item
    /// without a version and the version "1.x" are well-formed JSON that breaks a rule on content,
    /// and one such item gets the whole text refused. The last closes all of its 5,000 brackets, so
    /// only its depth is wrong.
    /// </summary>
    public static TheoryData<string, string> BadMasterTexts => new()
    {
        { "not JSON", "{\"Categories\": [" },
        { "wrong shape", "[1, 2, 3]" },
        { "wrong type", """{"Categories": [], "Items": [{"UniqueID": 5}]}""" },
        { "item without a version", """{"Categories": [], "Items": [{"UniqueID": "x", "videoName": "X", "videoOrImage": "video", "link": {"url": "", "text": ""}}]}""" },
        { "version that does not parse", CatalogueText.Of([], [new CatalogueEntry("x", "X") { Version = "1.x" }]) },
        { "absurd nesting", "{\"Categories\": [], \"Items\": [], \"deep\": " + new string('[', 5000) + new string(']', 5000) + "}" },
    };

    [Theory]
    [MemberData(nameof(BadMasterTexts))]
    public void BadMasterTextLater_LeavesCatalogueAndCacheAsTheyWere(string kind, string bad)
    {
        _ = kind;
        AppFixture app = New().Online(CatalogueText.Simple(2)).StartAndSettle();
        // The file text, the list object and the applied text are kept from before the bad answer,
        // to show that a refusal leaves no half-applied state in memory or on disk.
        string cacheBefore = app.ReadFile(LocalStore.CacheFileName);
        List<V_VideoData> entries = app.Game.videoDataList;
        string? applied = app.Game.lastBackEndDataReceived;

        app.Fakes.Http.On(AppFixture.MasterUrl, FakeHttpResponse.Text(bad));
        app.Game.ConnectToBackEndAndGetMetaData();
        app.World.StepFrames(5);

        // Same object, not just equal contents: the list must not have been rebuilt.
        Assert.Same(entries, app.Game.videoDataList);
        Assert.Equal(applied, app.Game.lastBackEndDataReceived);
        // The parsed form of the refused text must not be left behind either.
        Assert.Null(app.Game.VeltaroDataJson);
        Assert.Equal(cacheBefore, app.ReadFile(LocalStore.CacheFileName));
        Assert.Contains(app.Fakes.Log.TextsOf(LogKind.Warning), text => text.StartsWith("The master file was refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same bad texts at a start, where no catalogue is in memory yet. The app must fall back
    /// on the cache, just as when the server cannot be reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMasterTexts))]
    public void BadMasterTextAtStart_IsAnsweredLikeAFailedFetch(string kind, string bad)
    {
        _ = kind;
        AppFixture first = New().Online(CatalogueText.Simple(2)).StartAndSettle();
        foreach (V_VideoData entry in first.Game.videoDataList)
        {
            first.WriteFile(FileNames.Thumbnail(entry.encodedVideoName!), "thumbnail");
        }

        string cacheBefore = first.ReadFile(LocalStore.CacheFileName);

        // The server is up and answers, but with the bad text; the copied data holds the good
        // catalogue of the first app.
        AppFixture app = New(first).Online(bad).StartAndSettle();

        // A refused text does not count as a connection made, although an answer did arrive.
        Assert.False(app.Game.ConnectionTBackEndMade);
        Assert.Equal(2, app.Game.videoDataList.Count);
        // Two entries that did not come from the server can only be those of the cache.
        Assert.All(app.Game.videoDataList, entry => Assert.False(entry.DataUpdatedFromBackEnd));
        Assert.Equal(cacheBefore, app.ReadFile(LocalStore.CacheFileName));
        Assert.False(app.Refs.splashScreen.activeSelf);
    }

    [Fact]
    public void DamagedStateFiles_AreMovedAside_AndTheAppRunsOnTheEmptyForms()
    {
        AppFixture app = New();
        // The JSON breaks off in the middle of a property name, as a write cut short would leave
        // it. Both files must be written before the start, which is when they are read.
        app.WriteFile(LocalStore.CacheFileName, "{\"Categories\": [ {\"Uniq");
        app.WriteFile(LocalStore.DownloadedFileName, "not json");
        app.Offline().StartAndSettle();

        string[] names = Directory.GetFiles(app.DataFolder).Select(Path.GetFileName).ToArray()!;
        // Only the beginning of the new name is compared, as what follows the last dash is not
        // fixed.
        Assert.Contains(names, n => n!.StartsWith(LocalStore.CacheFileName + ".damaged-", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.StartsWith(LocalStore.DownloadedFileName + ".damaged-", StringComparison.Ordinal));
        // A fresh empty file takes the old name. With its catalogue gone and no server, the app
        // then behaves as on a first start and shows the server message.
        Assert.Equal("{\"Items\": []}", app.ReadFile(LocalStore.CacheFileName));
        Assert.True(app.Refs.unableToReachServerMessageMainScreen.activeSelf);
        Assert.False(app.Refs.splashScreen.activeSelf);
    }

    /// <summary>
    /// One item carries each kind of address: relative, absolute, refused, rooted and empty. A
    /// refused one costs the item that address only, and the item itself stays in the catalogue.
    /// </summary>
    [Fact]
    public void MasterAddresses_RelativeResolveAgainstTheMasterFile_OtherSchemesAreDropped()
    {
        string item = """
            {"UniqueID": "x", "videoName": "X", "videoOrImage": "video", "link": {"url": "", "text": ""}, "versionNumber": "1.0",
             "streamUrl": "media/x.m3u8", "mp4Url": "https://cdn.test/x.mp4", "mp4Url2K": "file:///etc/passwd",
             "shortThumbnailUrl": "/thumbs/x.jpg", "urlfor360Image": ""}
            """;
        AppFixture app = New().Online(CatalogueText.Of([new CatalogueCategory("c", "C", "x").Text], [item])).StartAndSettle();

        V_VideoData entry = Assert.Single(app.Game.videoDataList);
        Assert.Equal(AppFixture.Server + "/media/x.m3u8", entry.streamUrl);
        Assert.Equal("https://cdn.test/x.mp4", entry.mp4Url);
        // A dropped address becomes null, whereas one that was sent empty stays an empty string,
        // as the 360 image address shows.
        Assert.Null(entry.mp4Url2K);
        // A leading slash resolves against the root of the host, not against the folder of the
        // master file.
        Assert.Equal("http://127.0.0.1:8080/thumbs/x.jpg", entry.shortThumbnailUrl);
        Assert.Equal("", entry.urlFor360Image);
        // The warning must quote the refused address, so that the faulty item can be found from
        // the log.
        Assert.Contains(app.Fakes.Log.TextsOf(LogKind.Warning), text => text.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void Thumbnails_OnePerFrame_ForEveryItemIncludingOnesInNoCategory()
    {
        // Only id-0 belongs to a category. The other two have no button in the list, yet their
        // thumbnails must be loaded too.
        string master = CatalogueText.Of([new CatalogueCategory("c", "C", "id-0")], [new CatalogueEntry("id-0", "A"), new CatalogueEntry("id-1", "B"), new CatalogueEntry("id-2", "C")]);
        AppFixture app = New().Online(master).Start();
        // Stops as soon as the check is complete instead of letting the app settle, because the
        // loading has to be watched frame by frame.
        Assert.True(app.World.StepUntil(() => app.Game.initialCheckCompleted), "the first check did not complete");
        // No thumbnail is stored yet, so each one loaded is fetched.
        string[] Fetched() => [.. app.Fakes.Http.Requests.Where(r => r.Kind == FakeHttpRequestKind.GetPicture && r.Url.Contains("/thumbs/id-", StringComparison.Ordinal)).Select(r => r.Url)];
        int Loads() => Fetched().Length;

        // Each frame is measured as the growth of the total. Five frames leave room for three
        // loads and for frames without one, such as 1, 1, 1, 0, 0.
        var perFrame = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            int before = Loads();
            app.World.Step(1.0 / 60);
            perFrame.Add(Loads() - before);
        }

        Assert.Equal(3, Loads());
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        // The order counts as well: thumbnails are fetched in the order of the catalogue.
        Assert.Equal([AppFixture.Server + "/thumbs/id-0.png", AppFixture.Server + "/thumbs/id-1.png", AppFixture.Server + "/thumbs/id-2.png"], Fetched());
        Assert.Null(app.Game.videoDataList[2].referenceToButtonMainScreen);
    }

    /// <summary>
    /// Option 0 of the dropdown is High and option 1 is Medium. The text Ultra matches neither, so
    /// quality and option stay as they are for High.
    /// </summary>
    [Theory]
    [InlineData("Medium", Veltaro.App.Playback.V_MediaManager.qualityVersion.Medium, 1, true)]
    [InlineData("High", Veltaro.App.Playback.V_MediaManager.qualityVersion.High, 0, false)]
    [InlineData("Ultra", Veltaro.App.Playback.V_MediaManager.qualityVersion.High, 0, false)] // unknown text changes nothing
    public void StoredPreferences_SetQualityAndMigrationFlag(string stored, Veltaro.App.Playback.V_MediaManager.qualityVersion quality, int option, bool migrated)
    {
        AppFixture app = New();
        // With two dollar signs only doubled braces are filled in, so the single ones stay part of
        // the JSON. The flag is spelled out because a bool would print as True, which JSON does
        // not accept.
        app.WriteFile(LocalStore.PreferencesFileName, $$"""{"Items": [{"mediaQualitySetting": "{{stored}}", "downloadMigrationCompleted": {{(migrated ? "true" : "false")}}}]}""");
        // The app is not left to settle: handling the first answer sets the migration flag, as the
        // first test shows, and that would hide the stored value.
        app.Offline().Start();

        Assert.Equal(quality, app.Refs.mediaManager.currentQualitySetting);
        Assert.Equal(option, app.Refs.qualityDropdown.GetComponent<Veltaro.Engine.UI.Dropdown>()!.value);
        Assert.Equal(migrated, app.Game.alreadyMigratedDownloadFiles);
    }

    /// <summary>
    /// Children already destroyed or about to be are left out, so that during a rebuild the old
    /// rows are not counted along with the new ones.
    /// </summary>
    private static List<SceneObject> Buttons(AppFixture app) =>
        [.. app.Refs.mainList.Children.Where(child => !child.IsDestroyed && !child.IsPendingDestroy && child.GetComponent<V_ButtonMainMenu>() is not null)];

    /// <summary>
    /// Blanks the third field, which is encodedVideoName in the order Describe writes them; the
    /// index has to follow if that order changes. It relies on no field containing the separator.
    /// </summary>
    private static string RemoveEncodedName(string description)
    {
        string[] parts = description.Split('|');
        parts[2] = "";
        return string.Join("|", parts);
    }

    /// <summary>
    /// Turns each entry into one line of text, so that lists of different objects compare by value
    /// and a failure shows the field that differs. Null fields come out empty, so null and an empty
    /// string look alike here.
    /// </summary>
    private static List<string> Describe(IEnumerable<V_VideoData> entries) =>
        [.. entries.Select(e => string.Join("|", e.uniqueID, e.videoName, e.encodedVideoName, e.versionNumber, e.isItAVideo, e.s_type, e.link?.url, e.link?.text, string.Join(",", e.itemIDs)))];

    /// <summary>
    /// The setting alone decides whether a log line is posted. With an address the message must be
    /// sent exactly once.
    /// </summary>
    [Theory]
    [InlineData("", 0)]                            // no collector: nothing leaves the app
    [InlineData("http://127.0.0.1:9/collector", 1)]
    public void TheAppsLog_GoesToTheCollectorTheSettingsName(string collector, int expectedPosts)
    {
        AppFixture app = New();
        // Replaced before the start, as a copy in which only the collector differs.
        app.Settings = app.Settings with { logCollectorHost = collector };
        app.Offline().Start();
        app.World.StepFrames(2);

        app.Fakes.Log.Log(LogKind.Warning, "the disk is full");

        // Selects by the message text, so lines that the app logs on its own while starting
        // offline do not disturb the count.
        var posts = app.Fakes.Http.Requests.Where(r => r.Method == "POST" && r.FormValue("Message") == "the disk is full").ToList();
        Assert.Equal(expectedPosts, posts.Count);
        // The fixed path is appended to the configured address. Without a collector there are no
        // posts and this has nothing to check.
        Assert.All(posts, p => Assert.Equal("http://127.0.0.1:9/collector/zunqdev/log.php", p.Url));
    }

    /// <summary>
    /// An app passed in lends its data to the new one, which is how a restart is played. The new
    /// app is recorded before it is returned, so it is released even when the test fails right
    /// after.
    /// </summary>
    private AppFixture New(AppFixture? copyDataFrom = null)
    {
        var app = new AppFixture(copyDataFrom);
        apps.Add(app);
        return app;
    }
}
