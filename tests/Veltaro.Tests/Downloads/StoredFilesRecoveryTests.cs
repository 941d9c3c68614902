/*
 * Sets up the data folder as an interrupted run could have left it, starts the whole app on it and
 * checks how media files, the list of records and the journal were brought back into agreement.
 * Tests write their files through the fixture first, because the repair happens during
 * StartAndSettle. They then compare three views of the result: the flags of the catalogue entries,
 * the records read back from disk, and the files in the folder. xUnit creates a new instance of
 * the class for each test case, so no case sees another's folder. One test goes the other way and
 * uses a running download to pin down the journal's text.
 */
using System.Text;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.Downloads;

/// <summary>
/// The data folder as a stopped run or a damaged list leaves it, then a start of the whole app on it:
/// every record has its file, every stored media file its record, no temporary file stays.
/// </summary>
public sealed class StoredFilesRecoveryTests : IDisposable
{
    /// <summary>
    /// Thirty-two hex digits, the shape of the token that stands between a file's name and its
    /// suffix in the leftovers built below.
    /// </summary>
    private const string Guid32 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Only alps is marked as an image, which is why its stored file is named with _360Image.png
    /// while rome and sea use _video.mp4.
    /// </summary>
    private static readonly string Master = CatalogueText.Of(
        [new CatalogueCategory("c", "C", "rome", "alps", "sea")],
        [new CatalogueEntry("rome", "Rome"), new CatalogueEntry("alps", "Alps") { Kind = "image" }, new CatalogueEntry("sea", "Sea")]);

    private readonly AppFixture app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Read from the file at each use, so it shows what the start wrote rather than what the app
    /// holds in memory.
    /// </summary>
    private V_DownloadedVideoJson[] RecordsOnDisk => JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName));

    /// <summary>
    /// The id must be in the catalogue; an unknown one fails with a null reference instead of
    /// returning false.
    /// </summary>
    private bool Downloaded(string id) => app.Game.findVideoInVideoDataList(id)!.dataDownloadedToDevice;

    private IEnumerable<string> Warnings => app.Fakes.Log.TextsOf(LogKind.Warning);

    /// <summary>
    /// Pairs a label with a function from the intact list's bytes to the damaged ones. The last row
    /// is well-formed JSON with an array at its top level, so it tries the shape rather than the
    /// syntax.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "emptied", _ => [] },
        { "cut at 400 bytes", list => list[..400] },
        { "garbage", _ => Encoding.UTF8.GetBytes("\u0000\u0000\u00ff garbage }{") },
        { "wrong shape", _ => Encoding.UTF8.GetBytes("""[{"UniqueID": "rome"}]""") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedList_StoredMediaAreAttachedToTheirEntriesAgain(string damage, Func<byte[], byte[]> damageIt)
    {
        app.WriteFile("rome_video.mp4", "rome movie");
        app.WriteFile("alps_360Image.png", "alps photo");
        // A correct list for both files is built first, so that the cut case is a real list broken
        // off partway. The length check below guards its slice: with 400 bytes or fewer, nothing
        // would be cut or the slice would throw.
        byte[] list = Encoding.UTF8.GetBytes(JsonHelper.ToJson([StoredFilesRecovery.RecordFor(Entry("rome", true), "rome_video.mp4"), StoredFilesRecovery.RecordFor(Entry("alps", false), "alps_360Image.png")], prettyPrint: true));
        Assert.True(list.Length > 400, damage);
        File.WriteAllBytes(Path.Join(app.DataFolder, LocalStore.DownloadedFileName), damageIt(list));

        app.Online(Master).StartAndSettle();

        Assert.True(Downloaded("rome"), damage);
        Assert.True(Downloaded("alps"), damage);
        Assert.False(Downloaded("sea"));
        Assert.Equal("alps_360Image.png", app.Game.findVideoInVideoDataList("alps")!.downloadMediaUrl);
        Assert.Equal(["alps", "rome"], RecordsOnDisk.Select(r => r.UniqueID).Order());
        Assert.Equal(2, app.Refs.menus.buttonList2DCopyusedInDownloads.Count);
        Assert.Equal("rome movie", app.ReadFile("rome_video.mp4"));
        // The unreadable list is set aside under a new name rather than lost when the rebuilt one
        // takes its place.
        Assert.Contains(Directory.GetFiles(app.DataFolder), f => Path.GetFileName(f).StartsWith(LocalStore.DownloadedFileName + ".damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedList_OfflineStart_StoredMediaPlayFromTheCachedCatalogue()
    {
        // The first run is online only to fill the cached catalogue. The second fixture takes over
        // its data folder, so it has to be built before the first is disposed.
        var online = new AppFixture();
        online.Online(Master).StartAndSettle();
        using var offline = new AppFixture(online);
        online.Dispose();
        offline.WriteFile("rome_video.mp4", "rome movie");
        offline.WriteFile("romeShortThumbnail.jpg", "an offline entry needs its thumbnail");
        // Broken off in the middle of a key, so no record can be read and the match has to come
        // from the file's name and the cached catalogue.
        offline.WriteFile(LocalStore.DownloadedFileName, "{\"Items\": [{\"Uniq");

        offline.Offline().StartAndSettle();

        Assert.True(offline.Game.findVideoInVideoDataList("rome")!.dataDownloadedToDevice);
        Assert.Equal("rome_video.mp4", offline.Game.findVideoInVideoDataList("rome")!.downloadMediaUrl);
    }

    [Theory]
    [InlineData(true)] // the stored file renamed for removal
    [InlineData(false)] // the stored file gone
    public void StopDuringADelete_TheRecordWithoutItsFileIsRemoved(bool renamed)
    {
        // Both cases leave a record whose file is missing under its stored name. In the renamed
        // case the bytes still exist under the marker name, yet the delete is completed rather
        // than undone.
        if (renamed)
        {
            app.WriteFile("rome_video.mp4." + Guid32 + FileRemoval.Marker, "rome movie");
        }

        app.WriteFile("sea_video.mp4", "sea movie");
        WriteRecords(("rome", true, "rome_video.mp4"), ("sea", true, "sea_video.mp4"));

        app.Online(Master).StartAndSettle();

        Assert.False(Downloaded("rome"));
        Assert.True(Downloaded("sea"));
        // The record of sea, whose file is present, is the control: the repair drops single
        // records, not the list.
        Assert.Equal(["sea"], RecordsOnDisk.Select(r => r.UniqueID));
        Assert.Single(app.Refs.menus.buttonList2DCopyusedInDownloads);
        Assert.DoesNotContain(Directory.GetFiles(app.DataFolder), f => f.EndsWith(FileRemoval.Marker, StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("rome_video.mp4", StringComparison.Ordinal) && w.Contains("removed the record", StringComparison.Ordinal));
    }

    [Fact]
    public void StopAfterTheServiceFinished_BeforeTheFiling_TheFileIsFiledAtTheNextStart()
    {
        app.WriteFile("rome-2k.mp4", "rome movie");
        // The first line is the name the service downloads to, the second the name the media is
        // stored under. With the first file complete, the start has only to rename it and write
        // the record.
        app.WriteFile(DownloadJournal.FileName, "rome-2k.mp4\nrome_video.mp4\n");

        app.Online(Master).StartAndSettle();

        Assert.True(Downloaded("rome"));
        Assert.Equal("rome movie", app.ReadFile("rome_video.mp4"));
        Assert.False(app.FileExists("rome-2k.mp4"));
        Assert.False(app.FileExists(DownloadJournal.FileName));
        Assert.Equal(["rome"], RecordsOnDisk.Select(r => r.UniqueID));
    }

    // The app closed while a download was under way: its note is left and the finished file never came.
    [Theory]
    [InlineData("rome_video.mp4", false, "“Rome” was still downloading when the app closed, so it wasn't kept.")] // the media named
    [InlineData("gone_video.mp4", false, "A download was still under way when the app closed, so it wasn't kept.")] // one the catalogue no longer has
    [InlineData("rome_video.mp4", true, null)] // the download had finished: it is filed, nothing to tell
    [InlineData(null, false, null)] // no download was under way
    public void StartAfterARunClosedDuringADownload_TellsWhichDownloadWasNotKept(string? storedName, bool finished, string? told)
    {
        if (storedName is not null)
        {
            app.WriteFile(DownloadJournal.FileName, "rome-2k.mp4\n" + storedName + "\n");
            // The .part file must not count as a finished download; only rome-2k.mp4 itself,
            // written below in the finished case, does.
            app.WriteFile("rome-2k.mp4.part", "half a movie");
        }

        if (finished)
        {
            app.WriteFile("rome-2k.mp4", "rome movie");
        }

        app.Online(Master).StartAndSettle();
        var note = app.Refs.downloadManager.unfinishedDownloadNote!;
        app.World.Advance(1);

        Assert.Equal(told is not null, note.gameObject.activeInHierarchy);
        if (told is not null)
        {
            Assert.StartsWith(told, note.label!.text, StringComparison.Ordinal);

            // It goes by itself, and the next catalogue does not bring it back.
            app.World.Advance(note.seconds);
            Assert.False(note.gameObject.activeSelf);
            // Fetches the catalogue again within the same run, which must not raise the note a
            // second time.
            app.Game.ConnectToBackEndAndGetMetaData();
            app.World.Advance(2);
            Assert.False(note.gameObject.activeSelf);
        }

        Assert.Equal(finished, Downloaded("rome"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DownloadUnderWay_IsNotedUntilFiledOrFailed(bool succeeds)
    {
        using var world = DownloadWorld.Start(("rome", "Rome", true));
        world.Manager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(world.Index("rome"));
        world.World.Advance(0.3);

        // Four lines are written: the service's file name, the stored name, the id and the
        // address. The notes made by hand in the other tests stop after the second line, and the
        // start can still file by them.
        Assert.Equal("rome-2k.mp4\nrome_video.mp4\nrome\n" + DownloadWorld.Url2K("rome") + "\n", File.ReadAllText(world.PathOf(DownloadJournal.FileName)));
        if (succeeds)
        {
            world.Fakes.Downloads.Latest!.Succeed();
        }
        else
        {
            world.Fakes.Downloads.Latest!.Fail("HTTP 404 Not Found");
        }

        world.World.Advance(1.5);
        // Either ending removes the journal; otherwise the next start would report a download that
        // is no longer under way.
        Assert.False(File.Exists(world.PathOf(DownloadJournal.FileName)));
        Assert.Equal(succeeds, world.Entry("rome").dataDownloadedToDevice);
    }

    [Theory]
    [InlineData("veltaro.log")] // the app's log
    [InlineData(LocalStore.CacheFileName)]
    [InlineData("settings.json")]
    [InlineData("sea_video.mp4")] // another entry's stored media
    public void NoteNamingOneOfTheAppsOwnFiles_MovesNothing(string destination)
    {
        app.WriteFile(destination, "the app's own");
        // Taken at its word, the note would rename the app's own file: with settings.json, the
        // settings would become rome_video.mp4 and be listed as a movie.
        app.WriteFile(DownloadJournal.FileName, destination + "\nrome_video.mp4\n");

        app.Online(Master).StartAndSettle();

        Assert.True(app.FileExists(destination));
        Assert.False(app.FileExists("rome_video.mp4"));
        Assert.False(app.FileExists(DownloadJournal.FileName));
    }

    [Fact]
    public void StopAfterTheFilingRename_BeforeTheListWrite_TheStoredFileGetsItsRecord()
    {
        app.WriteFile("sea_video.mp4", "sea movie");
        app.WriteFile("rome_video.mp4", "rome movie");
        WriteRecords(("sea", true, "sea_video.mp4"));

        app.Online(Master).StartAndSettle();

        Assert.True(Downloaded("rome"));
        // Compared without sorting: the attached record stands ahead of the one that was already
        // in the list.
        Assert.Equal(["rome", "sea"], RecordsOnDisk.Select(r => r.UniqueID));
        Assert.Contains(Warnings, w => w.Contains("rome_video.mp4", StringComparison.Ordinal) && w.Contains("attached", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredFileOfNoEntry_IsKept_AndLoggedOnce()
    {
        app.WriteFile("unknown_video.mp4", "whose?");

        app.Online(Master).StartAndSettle();
        // Matches the files with the catalogue a second time, so a warning given on each pass
        // would show up as two.
        app.Game.checkWhichButtonsHaveAlreadyBeenDownloadedAndAddSymbolToThem();

        Assert.True(app.FileExists("unknown_video.mp4"));
        Assert.Empty(RecordsOnDisk);
        Assert.Single(Warnings, w => w.Contains("unknown_video.mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void TemporaryFilesOfAStoppedRun_AreRemoved_OthersStay()
    {
        // These names carry the 32-digit token before their suffix. The file notes.tmp, written
        // below, shares only the .tmp ending and must therefore survive.
        string[] leftovers =
        [
            LocalStore.CacheFileName + "." + Guid32 + ".tmp",
            LocalStore.PreferencesFileName + "." + Guid32 + ".tmp",
            "romeShortThumbnail.jpg." + Guid32 + ".tmp",
            "sea_video.mp4." + Guid32 + FileRemoval.Marker,
        ];
        foreach (string name in leftovers)
        {
            app.WriteFile(name, new string('x', 1000));
        }

        app.WriteFile("notes.tmp", "not the app's");

        app.Online(Master).StartAndSettle();

        foreach (string name in leftovers)
        {
            Assert.False(app.FileExists(name), name);
        }

        Assert.True(app.FileExists("notes.tmp"));
    }

    /// <summary>
    /// Gives RecordFor an entry to work from before the app has built its own; the catalogue itself
    /// comes from Master.
    /// </summary>
    private static V_VideoData Entry(string id, bool video) => new()
    {
        uniqueID = id,
        videoName = id,
        encodedVideoName = id,
        isItAVideo = video,
        versionNumber = "1.0",
    };

    /// <summary>
    /// Writes the records in the order given and creates no media files, so a caller can leave a
    /// record without its file. It must run before the start that is to read the list.
    /// </summary>
    private void WriteRecords(params (string Id, bool Video, string Media)[] records) =>
        app.WriteFile(LocalStore.DownloadedFileName, JsonHelper.ToJson(records.Select(r => StoredFilesRecovery.RecordFor(Entry(r.Id, r.Video), r.Media)).ToArray(), prettyPrint: true));
}
