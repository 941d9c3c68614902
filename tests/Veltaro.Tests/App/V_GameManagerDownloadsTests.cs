/*
 * Checks how stored downloads are matched to the catalogue, shown in the download panel, migrated
 * from older name-based files, and deleted. A test writes media files and download records into
 * the data folder before the start, lets the app build its list online or offline, then compares
 * three things: the entries in videoDataList, the rows of the panel, and the files left on disk.
 * RowIds and Row read the panel through the indexes its rows keep, so they also check that those
 * indexes fit the current list. Refetch replaces the catalogue in a running app.
 */
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;

namespace Veltaro.Tests.App;

public sealed class V_GameManagerDownloadsTests : IDisposable
{
    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void DownloadedRecord_MarksTheFirstEntryWithItsIdentity()
    {
        // Two entries share the identity "dup", so the test can tell whether the record marks one
        // or both. The record "gone" further down has no entry at all.
        string master = CatalogueText.Of(
            [new CatalogueCategory("c", "C", "dup", "ph")],
            [new CatalogueEntry("dup", "First"), new CatalogueEntry("dup", "Second"), new CatalogueEntry("ph", "Photo") { Kind = "image" }]);
        foreach (string stored in new[] { "dup_video.mp4", "ph_360Image.png", "gone_video.mp4" })
        {
            app.WriteFile(stored, "media");
        }

        WriteDownloaded(
            Record("dup", "First", video: true, media: "dup_video.mp4"),
            Record("ph", "Photo", video: false, media: "ph_360Image.png"),
            Record("gone", "Gone", video: true, media: "gone_video.mp4"));
        app.Online(master).StartAndSettle();

        V_VideoData first = app.Game.videoDataList[0];
        Assert.True(first.dataDownloadedToDevice);
        Assert.Equal("dup_video.mp4", first.downloadMediaUrl);
        V_VideoButtonMainMenu button = first.referenceToButtonMainScreen!.GetComponent<V_VideoButtonMainMenu>()!;
        Assert.True(button.downloadedVideoMarker!.activeSelf);
        // The button in the main list keeps a reference to its copy in the download panel; further
        // down it must be the very object the panel lists.
        Assert.NotNull(button.downloadCopy);
        Assert.True(button.downloadCopy!.isThisADownloadedCopy);
        Assert.False(app.Game.videoDataList[1].dataDownloadedToDevice);
        // A photo's path ends up in the same field as a video's, although the record stores the
        // two under different names.
        Assert.Equal("ph_360Image.png", app.Game.videoDataList[2].downloadMediaUrl);

        // One row for the first "dup", one for the photo, and one for the download the catalogue no longer has.
        Assert.Equal(["dup", "gone", "ph"], RowIds(app));
        Assert.Same(button.downloadCopy, Row(app, "dup"));

        // The record of an entry no longer in the catalogue stays.
        Assert.Equal(["dup", "ph", "gone"], JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)).Select(r => r.UniqueID));
    }

    [Fact]
    public void LegacyRecord_FileMovedToItsIdentityName_RecordTakesTheIdentity()
    {
        // The slash in this identity cannot stand in a file name, so the identity has to be
        // encoded: "x/1" becomes "xperc2f1", and the video "xperc2f1_video.mp4". The older files
        // are named after the title instead, with the space of "Old Town" written as a plus.
        string master = CatalogueText.Of([new CatalogueCategory("c", "C", "x/1")], [new CatalogueEntry("x/1", "Old Town")]);
        app.WriteFile("Old+Town_video.mp4", "movie");
        app.WriteFile("Old+TownShortThumbnail.jpg", "old thumb");
        WriteDownloaded(Record(null, "Old Town", video: true, media: "Old+Town_video.mp4", thumbnail: "Old+TownShortThumbnail.jpg"));
        app.Online(master).StartAndSettle();

        Assert.False(app.FileExists("Old+Town_video.mp4"));
        Assert.False(app.FileExists("Old+TownShortThumbnail.jpg"));
        // The content shows that the file was moved under its new name and not fetched again.
        Assert.Equal("movie", app.ReadFile("xperc2f1_video.mp4"));
        V_DownloadedVideoJson record = Assert.Single(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)));
        Assert.Equal("x/1", record.UniqueID);
        Assert.Equal("xperc2f1_video.mp4", record.videomp4Path);
        // Only the media path is rewritten; the thumbnail name in the record stays as it was.
        Assert.Equal("Old+TownShortThumbnail.jpg", record.shortThumbnailPath);
        Assert.True(app.Game.videoDataList[0].dataDownloadedToDevice);
        // The finished migration is noted in the preferences, so that a later start leaves
        // unmatched records alone.
        Assert.True(Assert.Single(JsonHelper.FromJson<V_UserPreferences>(app.ReadFile(LocalStore.PreferencesFileName))).downloadMigrationCompleted);
    }

    [Fact]
    public void LegacyRecord_WithoutItsFile_IsDropped_AndUnmatchedNameKeyedFilesAreDeleted()
    {
        // The two records fail in opposite ways. "Alpha" is in the catalogue but has no file, so
        // its record goes; "Beta" has a file but no entry, so its file goes and its record stays.
        string master = CatalogueText.Of([new CatalogueCategory("c", "C", "a")], [new CatalogueEntry("a", "Alpha")]);
        app.WriteFile("Beta_video.mp4", "orphan");
        WriteDownloaded(Record(null, "Alpha", video: true, media: "Alpha_video.mp4"), Record(null, "Beta", video: true, media: "Beta_video.mp4"));
        app.Online(master).StartAndSettle();

        Assert.Equal(["Beta"], JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)).Select(r => r.videoName));
        Assert.False(app.FileExists("Beta_video.mp4"));
        Assert.False(app.Game.videoDataList[0].dataDownloadedToDevice);
    }

    [Theory]
    [InlineData("../outside_video.mp4")]
    [InlineData("/tmp/outside_video.mp4")]
    public void RecordNamingAFileOutsideTheDataFolder_IsRefused_AndNothingOutsideIsTouched(string name)
    {
        // The relative name leads to the parent of the data folder, the absolute one to itself, so
        // the test knows which file each name would reach.
        string outside = Path.Join(Path.GetDirectoryName(app.DataFolder), "outside_video.mp4");
        if (name.StartsWith('/'))
        {
            outside = name;
        }

        // A real file stands at that place, so the entry stays unmarked because the name was
        // refused and not because nothing was found there.
        File.WriteAllText(outside, "not ours");
        try
        {
            string master = CatalogueText.Of([new CatalogueCategory("c", "C", "a")], [new CatalogueEntry("a", "Alpha")]);
            WriteDownloaded(Record("a", "Alpha", video: true, media: name));
            app.Online(master).StartAndSettle();

            Assert.False(app.Game.videoDataList[0].dataDownloadedToDevice);
            Assert.Null(app.Game.videoDataList[0].downloadMediaUrl);
            Assert.Equal("not ours", File.ReadAllText(outside));
            Assert.Contains(app.Fakes.Log.TextsOf(Veltaro.Engine.Platform.LogKind.Warning), t => t.Contains("Refused the stored file name", StringComparison.Ordinal));
        }
        finally
        {
            // This file is not in the data folder, so the test removes it itself, even when an
            // assertion fails.
            File.Delete(outside);
        }
    }

    [Fact]
    public void AfterTheMigration_AnUnmatchedRecordStaysUnchanged()
    {
        string master = CatalogueText.Of([new CatalogueCategory("c", "C", "a")], [new CatalogueEntry("a", "Alpha")]);
        // The flag marks the migration as done before the app starts. With the same kind of record
        // and file as a legacy download, the file is now neither renamed nor deleted, and the
        // record gains no identity.
        app.WriteFile(LocalStore.PreferencesFileName, """{"Items": [{"mediaQualitySetting": "High", "downloadMigrationCompleted": true}]}""");
        app.WriteFile("Alpha_video.mp4", "movie");
        WriteDownloaded(Record(null, "Alpha", video: true, media: "Alpha_video.mp4"));
        app.Online(master).StartAndSettle();

        Assert.True(app.FileExists("Alpha_video.mp4"));
        // A missing identity may be read back as null or as an empty string, and both count as
        // none.
        Assert.True(string.IsNullOrEmpty(Assert.Single(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName))).UniqueID));
        Assert.False(app.Game.videoDataList[0].dataDownloadedToDevice);
    }

    [Fact]
    public void EveryCatalogueRebuild_ReplacesTheDownloadRows_OnePerStoredDownloadOnItsNewIndex()
    {
        string first = CatalogueText.Of([new CatalogueCategory("c", "C", "a", "b")], [new CatalogueEntry("a", "Alpha"), new CatalogueEntry("b", "Beta")]);
        // This first app runs online only to leave a catalogue cache behind. Files and records are
        // added after its start, so the second app, on a copy of the folder, is the one that reads
        // them.
        using var seed = new AppFixture();
        seed.Online(first).StartAndSettle();
        foreach (string id in new[] { "a", "b" })
        {
            // The offline menu lists an item only with its thumbnail on the device.
            seed.WriteFile(FileNames.Thumbnail(id), "thumbnail");
            seed.WriteFile(FileNames.Video(id), "movie " + id);
        }

        WriteDownloaded(seed, Record("b", "Beta", video: true, media: FileNames.Video("b")), Record("a", "Alpha", video: true, media: FileNames.Video("a")));
        // This local variable hides the field of the same name, which is why the helpers take the
        // app as an argument.
        using var app = new AppFixture(seed);
        app.Offline().StartAndSettle();
        Assert.Equal(["a", "b"], RowIds(app));

        // An offline start coming online, then a changed master file that moves both items down one place.
        app.Fakes.Http.Offline = false;
        // The catalogue has the same entries as the cached one, so the rebuild must replace the
        // two rows and not add two more.
        Refetch(app, first);
        Assert.Equal(["a", "b"], RowIds(app));
        Refetch(app, CatalogueText.Of([new CatalogueCategory("c", "C", "n", "a", "b")], [new CatalogueEntry("n", "New"), new CatalogueEntry("a", "Alpha"), new CatalogueEntry("b", "Beta")]));
        Assert.Equal(["a", "b"], RowIds(app));
        // The new entry "n" takes index 0, which moves "a" from 0 to 1 and "b" from 1 to 2. Rows
        // that kept their old indexes would point at "n" and "a".
        Assert.Equal([1, 2], app.Refs.menus.buttonList2DCopyusedInDownloads.Select(c => c.videoIndexDatabase).Order());

        app.Refs.menus.deleteAllDownloadedVideos();
        // Destroyed rows leave the panel with the frames that follow, so the world steps before
        // they are counted.
        app.World.StepFrames(2);
        Assert.Empty(RowIds(app));
        Assert.Empty(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)));
        Assert.False(app.FileExists(FileNames.Video("a")) || app.FileExists(FileNames.Video("b")));
        Assert.All(app.Game.videoDataList, e => Assert.False(e.dataDownloadedToDevice));
    }

    [Theory]
    [InlineData(null)] // no cache file
    [InlineData("{\"Items\": [{\"UniqueID\": \"a\", \"videoN")] // cut short
    [InlineData("garbage")]
    public void OfflineStart_WithoutAUsableCache_ListsEveryStoredDownload_ToPlayAndDelete(string? cache)
    {
        app.WriteFile(FileNames.Video("a"), "movie");
        app.WriteFile(FileNames.Photo("p"), "photo");
        // With no usable catalogue these records are the only source of the list, so the titles
        // checked below come from them. They are written in the order p, a, while RowIds sorts its
        // result.
        WriteDownloaded(Record("p", "Lake", video: false, media: FileNames.Photo("p")), Record("a", "Alpha", video: true, media: FileNames.Video("a")));
        if (cache is not null)
        {
            app.WriteFile(LocalStore.CacheFileName, cache);
        }

        app.Offline().StartAndSettle();
        Assert.Equal(["a", "p"], RowIds(app));
        Assert.Equal(["Alpha", "Lake"], app.Refs.menus.buttonList2DCopyusedInDownloads.Select(c => c.text!.text).Order());

        // A tap on the row opens the item offline, and it plays from its file.
        app.Refs.menus.OpenDownloadMenu(true);
        app.World.StepFrames(2);
        Row(app, "a").btn!.Click();
        app.World.Advance(0.5);
        Assert.Equal(V_GameManager.AppState.MenuScreen2FromDownload, app.Game.currentAppState);
        // The detail screen keeps an index into the list, so it is turned back into an identity to
        // prove that the tapped item was opened.
        Assert.Equal("a", app.Game.videoDataList[app.Refs.selectedVideoMenu.index].uniqueID);
        app.Game.transitionfrom2DtoMagicWindow();
        app.World.Advance(0.5);
        // The player may have been opened more than once, so the last call counts. It must name
        // the file in the data folder, since the server is out of reach.
        Assert.Contains(Path.Join(app.DataFolder, FileNames.Video("a")), app.Fakes.Player.Calls.Last(c => c.StartsWith("Open(", StringComparison.Ordinal)), StringComparison.Ordinal);

        app.Refs.menus.deleteAllDownloadedVideos();
        app.World.StepFrames(2);
        Assert.Empty(RowIds(app));
        Assert.Empty(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)));
        Assert.False(app.FileExists(FileNames.Video("a")) || app.FileExists(FileNames.Photo("p")));
    }

    [Fact]
    public void DownloadsTheMainListDoesNotShow_AreListedInThePanel_AndItsTrashDeletesThem()
    {
        // "gone" was dropped from the master file; "loose" is in it but in no category.
        string master = CatalogueText.Of([new CatalogueCategory("c", "C", "a")], [new CatalogueEntry("a", "Alpha"), new CatalogueEntry("loose", "Loose")]);
        foreach (string id in new[] { "a", "loose", "gone" })
        {
            app.WriteFile(FileNames.Video(id), "movie " + id);
        }

        WriteDownloaded(Record("gone", "Gone", video: true, media: FileNames.Video("gone")), Record("loose", "Loose", video: true, media: FileNames.Video("loose")), Record("a", "Alpha", video: true, media: FileNames.Video("a")));
        app.Online(master).StartAndSettle();
        Assert.Equal(["a", "gone", "loose"], RowIds(app));

        // Neither is drawn in the main list, and a rebuild of the same catalogue keeps it so.
        foreach (string id in new[] { "gone", "loose" })
        {
            // Both entries own a button, though it is not active, because the panel rows still
            // need an entry and an index to refer to.
            Assert.False(app.Game.findVideoInVideoDataList(id)!.referenceToButtonMainScreen!.activeInHierarchy);
        }

        // Only the white space differs, but that makes it a new text. With the same text, the wait
        // in Refetch would be met at once by the earlier answer.
        Refetch(app, CatalogueText.Respaced(master));
        Assert.Equal(["a", "gone", "loose"], RowIds(app));
        // The catalogue's "a" and "loose" come first at 0 and 1, and the entry made from the
        // record follows at 2. A leftover from the first build would have shifted it.
        Assert.Equal(2, app.Game.findUniqueIDInDataList("gone"));

        app.Refs.menus.OpenDownloadMenu(true);
        app.World.StepFrames(2);
        Row(app, "gone").deleteButton!.GetComponent<Veltaro.Engine.UI.Button>()!.Click();
        // The confirmation is answered only after its settle time has passed, with 0.1 s to spare.
        app.World.Advance(DeleteConfirmation.AnswerSettleSeconds + 0.1);
        app.Menu.deleteConfirmation!.Confirm();
        app.World.StepFrames(2);
        Assert.Equal(["a", "loose"], RowIds(app));
        Assert.False(app.FileExists(FileNames.Video("gone")));
        // Deleting one download takes out its record alone; the others keep their order in the
        // file, "loose" before "a".
        Assert.Equal(["loose", "a"], JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)).Select(r => r.UniqueID));
        Assert.True(app.FileExists(FileNames.Video("loose")));
    }

    // The identities of the download panel's rows, from the indexes the rows keep; a row on a wrong or stale index fails here.
    private static List<string> RowIds(AppFixture app)
    {
        // Rows already marked for destruction can still hang under the parent, so they are left
        // out before the panel is compared with the menu's own list.
        var rows = app.Refs.downloadPanel.downloadedMediaPanelParent.Children.Where(c => !c.IsPendingDestroy && !c.IsDestroyed).ToList();
        var listed = app.Refs.menus.buttonList2DCopyusedInDownloads;
        Assert.Equal(rows.Count, listed.Count);
        Assert.All(listed, c => Assert.Contains(c.gameObject, rows));
        Assert.All(listed, c => Assert.True(app.Game.videoDataList[c.videoIndexDatabase].dataDownloadedToDevice));
        // The result is sorted, so callers compare which rows exist and not their order on the
        // panel.
        return [.. listed.Select(c => app.Game.videoDataList[c.videoIndexDatabase].uniqueID!).Order()];
    }

    /// <summary>
    /// Single throws when no row or more than one has the identity, so a duplicate row fails the
    /// test here too.
    /// </summary>
    private static V_VideoButtonMainMenu Row(AppFixture app, string id) =>
        app.Refs.menus.buttonList2DCopyusedInDownloads.Single(c => app.Game.videoDataList[c.videoIndexDatabase].uniqueID == id);

    // The master file fetched again, as every opening of the download panel does, and the list built from it.
    private static void Refetch(AppFixture app, string master)
    {
        // The new answer must be in place before the request is made. The wait then ends when the
        // app has taken this exact text, and three more frames let the rows be rebuilt.
        app.Online(master);
        app.Game.ConnectToBackEndAndGetMetaData();
        Assert.True(app.World.StepUntil(() => app.Game.lastBackEndDataReceived == master, maxSeconds: 10), "the master file was not taken");
        app.World.StepFrames(3);
    }

    /// <summary>
    /// A null id makes a record of the older, name-based kind, whose thumbnail name is built from
    /// the title. Only one of the two media paths is filled, chosen by the video flag; the other
    /// stays empty.
    /// </summary>
    private static V_DownloadedVideoJson Record(string? id, string name, bool video, string media, string? thumbnail = null) => new()
    {
        UniqueID = id,
        videoName = name,
        shortThumbnailPath = thumbnail ?? FileNames.Thumbnail(FileNames.encodeString(id ?? name)),
        videomp4Path = video ? media : "",
        image360Path = video ? "" : media,
        versionNumber = "1.0",
        videoOrImage = video,
        mediaTags = "",
        stereo = "none",
    };

    private void WriteDownloaded(params V_DownloadedVideoJson[] records) => WriteDownloaded(app, records);

    private static void WriteDownloaded(AppFixture app, params V_DownloadedVideoJson[] records)
    {
        // The replacement below relies on the pretty-printed form, with a space after the colon
        // and a comma after the value. It removes only empty identities, so records with an id
        // keep theirs.
        string text = JsonHelper.ToJson(records, prettyPrint: true);

        // Records written before identities existed have no UniqueID key at all.
        app.WriteFile(LocalStore.DownloadedFileName, text.Replace("\"UniqueID\": \"\",", "", StringComparison.Ordinal));
    }
}
