/*
 * Exercises LocalStore against real files in a temporary folder, with a fixed clock and a logger
 * that collects warnings. The tests follow each of the three files (cache, downloaded list,
 * preferences) through its life: created when missing, replaced on write, and moved aside under a
 * dated name when it can't be read. Most checks look at both sides, what the store returns and
 * which names and bytes are on disk afterwards. Cache writes can also run in the background, and
 * the last test checks their order against direct reads and writes.
 */
using System.Text;
using Veltaro.App.Catalogue;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

public sealed class LocalStoreTests : IDisposable
{
    /// <summary>
    /// The damaged-file names below contain this time as 20250304T050607Z, so changing it means
    /// changing those texts too.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 4, 5, 6, 7, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly ListLogger<LocalStore> logger = new();
    private readonly LocalStore store;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's folder,
    /// files or warnings.
    /// </summary>
    public LocalStoreTests() => store = new LocalStore(folder.Path, logger, new FixedTimeProvider(Now));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TryRead_FirstStart_CreatesTheThreeFilesInTheirEmptyForms()
    {
        // False means that nothing stored was read, but the out value is still usable. The cache
        // and the downloaded list start without records, while the preferences start with one
        // default record.
        Assert.False(store.TryReadCacheFile(out V_CacheVideoDataList cache));
        Assert.False(store.TryReadDownloadedFile(out V_DownloadedVideoJson[] downloaded));
        Assert.False(store.TryReadPreferencesFile(out V_UserPreferences[] preferences));

        Assert.Null(cache.Categories);
        Assert.Empty(cache.Items!);
        Assert.Empty(downloaded);
        V_UserPreferences first = Assert.Single(preferences);
        Assert.Equal(("High", false), (first.mediaQualitySetting, first.downloadMigrationCompleted));

        Assert.Equal("{\"Items\": []}", File.ReadAllText(folder.File(LocalStore.CacheFileName)));
        Assert.Equal("{\"Items\": []}", File.ReadAllText(folder.File(LocalStore.DownloadedFileName)));
        Assert.Equal(
            "{\n  \"Items\": [\n    {\n      \"mediaQualitySetting\": \"High\",\n      \"downloadMigrationCompleted\": false\n    }\n  ]\n}",
            File.ReadAllText(folder.File(LocalStore.PreferencesFileName)));
        // A missing file is a normal first start and not damage, so nothing is logged.
        Assert.Empty(logger.Warnings);
    }

    [Fact]
    public void Write_SameBytesLeaveTheFileAlone_OtherBytesOfTheSameLengthReplaceIt()
    {
        string path = folder.File(LocalStore.PreferencesFileName);
        Assert.True(store.WritePreferencesFile([new V_UserPreferences { mediaQualitySetting = "High", downloadMigrationCompleted = true }]));
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Setting the time back to a known old value makes any rewrite visible, however quickly
        // the second write follows the first.
        File.SetLastWriteTimeUtc(path, old);

        // True reports that the file holds the wanted content, even when nothing had to be
        // written.
        Assert.True(store.WritePreferencesFile([new V_UserPreferences { mediaQualitySetting = "High", downloadMigrationCompleted = true }]));
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        // A text of the same length, so only the bytes tell the files apart.
        Assert.True(store.WritePreferencesFile([new V_UserPreferences { mediaQualitySetting = "Hogh", downloadMigrationCompleted = true }]));
        Assert.True(store.TryReadPreferencesFile(out V_UserPreferences[] read));
        Assert.Equal("Hogh", Assert.Single(read).mediaQualitySetting);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void TryRead_MissingDataFolder_CreatesIt()
    {
        // The folder is only named here, not created, so the read has to create it before it can
        // put the empty form there.
        var nested = new LocalStore(folder.File("not-yet"), logger, new FixedTimeProvider(Now));

        Assert.False(nested.TryReadDownloadedFile(out _));

        Assert.True(File.Exists(Path.Join(folder.File("not-yet"), LocalStore.DownloadedFileName)));
    }

    [Fact]
    public void WriteThenRead_Downloaded_RoundTripsInOrder()
    {
        V_DownloadedVideoJson[] records = [new() { UniqueID = "new", videoOrImage = true }, new() { UniqueID = "old" }];

        Assert.True(store.WriteDownloadedFile(records));
        Assert.True(store.TryReadDownloadedFile(out V_DownloadedVideoJson[] read));

        // The order of the array is kept as given; the store neither sorts nor reverses it.
        Assert.Equal(["new", "old"], read.Select(r => r.UniqueID));
        Assert.True(read[0].videoOrImage);
    }

    [Fact]
    public void WriteThenRead_Cache_RoundTripsBothArrays()
    {
        var cache = new V_CacheVideoDataList
        {
            Categories = [new() { UniqueID = "c1", itemIDs = ["i1"] }],
            Items = [new() { UniqueID = "i1", versionNumber = "1.2" }],
        };

        Assert.True(store.WriteCacheFile(cache));
        Assert.True(store.TryReadCacheFile(out V_CacheVideoDataList read));

        Assert.Equal(["i1"], read.Categories!.Single().itemIDs!);
        Assert.Equal("1.2", read.Items!.Single().versionNumber);
    }

    [Theory]
    [InlineData(LocalStore.CacheFileName, "{\"Categories\": [{\"UniqueID\": \"c1\", ")] // cut by a crash
    [InlineData(LocalStore.DownloadedFileName, "{\"Items\": [{\"videoOrImage\": \"yes\"}]}")] // edited by hand: wrong type
    [InlineData(LocalStore.PreferencesFileName, "\u0000\u0000\u0000")] // zeroed by a lost write
    [InlineData(LocalStore.DownloadedFileName, "{\"Items\": [\"\xff\"]}")] // wrong shape
    public void TryRead_DamagedFile_MovesItAsideWithOriginalBytesAndStartsAfresh(string fileName, string content)
    {
        // The content is turned into bytes once, so the copy set aside can be compared byte for
        // byte, including the zero characters, which a text comparison would show less clearly.
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(folder.File(fileName), original);

        // Each file has its own read method, so the name under test picks the one that will meet
        // the damage.
        bool read = fileName switch
        {
            LocalStore.CacheFileName => store.TryReadCacheFile(out _),
            LocalStore.DownloadedFileName => store.TryReadDownloadedFile(out _),
            _ => store.TryReadPreferencesFile(out _),
        };

        Assert.False(read);
        string aside = folder.File(fileName + ".damaged-20250304T050607Z");
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Two names are left: a new file under the usual name, so the next read starts normally,
        // and the damaged copy. The warning has to give the copy's name so that it can be found.
        Assert.Equal([fileName, fileName + ".damaged-20250304T050607Z"], folder.Names());
        string warning = Assert.Single(logger.Warnings);
        Assert.Contains(fileName + ".damaged-20250304T050607Z", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(400, new[] { "r0" })] // cut at 400 bytes by a crash or a full disk: the whole records before the cut
    [InlineData(-2, new[] { "r0", "r1", "r2" })] // only the closing brackets lost
    [InlineData(0, new string[0])] // emptied
    public void TryRead_CutDownloadedList_SalvagesTheWholeRecords_AndKeepsTheDamagedFileAside(int cutAt, string[] expected)
    {
        byte[] whole = Encoding.UTF8.GetBytes(JsonHelper.ToJson(
            new[] { "r0", "r1", "r2" }.Select(id => new V_DownloadedVideoJson { UniqueID = id, videoName = "Name of " + id, videomp4Path = id + "_video.mp4", videoOrImage = true, stereo = "none" }).ToArray(),
            prettyPrint: true));
        // A negative cutAt counts from the end: -2 drops the last brace and the line break before
        // it, so all three records are still whole. Each record takes about 270 bytes here, so a
        // cut at 400 falls inside r1 and leaves only r0 complete.
        byte[] cut = whole[..(cutAt < 0 ? whole.Length + cutAt : cutAt)];
        File.WriteAllBytes(folder.File(LocalStore.DownloadedFileName), cut);

        bool read = store.TryReadDownloadedFile(out V_DownloadedVideoJson[] records);

        // The result is true as soon as one record was salvaged, and false when the list had to
        // start empty.
        Assert.Equal(expected.Length > 0, read);
        Assert.Equal(expected, records.Select(r => r.UniqueID));
        // The salvaged records are also written back under the usual name, so a later read finds
        // them without salvaging again.
        Assert.Equal(expected, JsonHelper.FromJson<V_DownloadedVideoJson>(File.ReadAllBytes(folder.File(LocalStore.DownloadedFileName))).Select(r => r.UniqueID));
        Assert.Equal(cut, File.ReadAllBytes(folder.File(LocalStore.DownloadedFileName + ".damaged-20250304T050607Z")));
    }

    [Theory]
    [InlineData("{\"Items\": [{\"UniqueID\": \"a\", \"videoOrImage\": true}, {\"UniqueID\": \"b\", \"videoOrImage\": \"yes\"}, {\"UniqueID\": \"c\"}, ", new[] { "a", "c" })] // a record of the wrong type among whole ones
    [InlineData("[{\"UniqueID\": \"a\"}]", new string[0])] // wrong shape: no wrapper
    [InlineData("{\"Items\": {\"UniqueID\": \"a\"}}", new string[0])] // wrong shape: no array
    [InlineData("\u0000\u0000garbage", new string[0])] // garbage
    public void TryRead_DamagedDownloadedList_SalvagesOnlyWholeRecordsOfTheRightShape(string content, string[] expected)
    {
        // In the first case b has a text where a boolean belongs. It is skipped alone and c after
        // it is still kept, so salvage doesn't stop at the first bad record. Without an object
        // holding an Items array nothing is taken, even if a record inside looks whole.
        File.WriteAllText(folder.File(LocalStore.DownloadedFileName), content);

        store.TryReadDownloadedFile(out V_DownloadedVideoJson[] records);

        Assert.Equal(expected, records.Select(r => r.UniqueID));
        Assert.True(File.Exists(folder.File(LocalStore.DownloadedFileName + ".damaged-20250304T050607Z")));
    }

    [Fact]
    public void TryRead_DamagedTwiceInOneSecond_KeepsBothCopies()
    {
        File.WriteAllText(folder.File(LocalStore.DownloadedFileName), "first{");
        store.TryReadDownloadedFile(out _);
        // This overwrites the empty form that the first read put in place. The clock stands still,
        // so the second copy would get the same dated name; it gets the suffix -2 instead of
        // replacing the first.
        File.WriteAllText(folder.File(LocalStore.DownloadedFileName), "second{");

        store.TryReadDownloadedFile(out _);

        Assert.Equal("first{", File.ReadAllText(folder.File(LocalStore.DownloadedFileName + ".damaged-20250304T050607Z")));
        Assert.Equal("second{", File.ReadAllText(folder.File(LocalStore.DownloadedFileName + ".damaged-20250304T050607Z-2")));
        Assert.Equal(JsonHelper.EmptyForm, File.ReadAllText(folder.File(LocalStore.DownloadedFileName)));
    }

    [Fact]
    public void TryRead_DamagedCache_ReadsAsEmpty()
    {
        File.WriteAllText(folder.File(LocalStore.CacheFileName), "{\"Items\": [");

        // The out value matches that of a first start: Categories is null and Items is empty, so
        // callers need no separate path for damage.
        Assert.False(store.TryReadCacheFile(out V_CacheVideoDataList cache));

        Assert.Null(cache.Categories);
        Assert.Empty(cache.Items!);
        Assert.Equal(JsonHelper.EmptyForm, File.ReadAllText(folder.File(LocalStore.CacheFileName)));
    }

    [Fact]
    public void TryRead_PreferencesWithoutRecords_IsReadAsNoRecord()
    {
        File.WriteAllText(folder.File(LocalStore.PreferencesFileName), JsonHelper.EmptyForm);

        // A readable file without records counts as read, so the default record that a missing
        // file brings is not added. Callers must cope with an empty array.
        Assert.True(store.TryReadPreferencesFile(out V_UserPreferences[] records));

        Assert.Empty(records);
    }

    [Fact]
    public void TryRead_CacheWithNullRecords_DropsThem()
    {
        File.WriteAllText(folder.File(LocalStore.CacheFileName), "{\"Categories\": [null], \"Items\": [null, {\"UniqueID\": \"i1\"}]}");

        Assert.True(store.TryReadCacheFile(out V_CacheVideoDataList cache));

        // Categories was present with only a null in it, so it becomes an empty array and not
        // null, unlike in the empty form.
        Assert.Empty(cache.Categories!);
        Assert.Equal("i1", Assert.Single(cache.Items!).UniqueID);
    }

    [Fact]
    public void Write_ReplacesWholeFileAndLeavesNoTemporaryFile()
    {
        // The old content is far longer than the new. Writing over it without cutting the rest off
        // would leave a tail behind the new JSON, and the read below would fail.
        File.WriteAllText(folder.File(LocalStore.PreferencesFileName), new string(' ', 10_000) + JsonHelper.EmptyForm);

        Assert.True(store.WritePreferencesFile([new V_UserPreferences { mediaQualitySetting = "Medium" }]));
        Assert.True(store.WriteCacheFile(new V_CacheVideoDataList()));
        Assert.True(store.WriteDownloadedFile([]));

        // The exact list of names shows that no temporary file stays behind after three successful
        // writes.
        Assert.Equal([LocalStore.CacheFileName, LocalStore.DownloadedFileName, LocalStore.PreferencesFileName], folder.Names());
        byte[] bytes = File.ReadAllBytes(folder.File(LocalStore.PreferencesFileName));
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal("Medium", JsonHelper.FromJson<V_UserPreferences>(bytes).Single().mediaQualitySetting);
    }

    [Fact]
    public void Write_FolderIsAFile_FailsWithWarningAndKeepsNothingHalfWritten()
    {
        // A file stands where the data folder should be, so the folder can't be created. The write
        // must answer with false and one warning instead of an exception, and must leave that file
        // untouched.
        File.WriteAllText(folder.File("blocked"), "x");
        var blocked = new LocalStore(folder.File("blocked"), logger, new FixedTimeProvider(Now));

        Assert.False(blocked.WriteDownloadedFile([]));

        Assert.Single(logger.Warnings);
        Assert.Equal("x", File.ReadAllText(folder.File("blocked")));
    }

    [Fact]
    public void TryResolve_RecordPathFromDisk_RefusesEscapeWithWarning()
    {
        // Reading keeps a record whose path climbs out of the folder; only TryResolve turns the
        // path down. A path taken from a record therefore has to go through TryResolve before use.
        File.WriteAllText(folder.File(LocalStore.DownloadedFileName), "{\"Items\": [{\"videomp4Path\": \"../../home/user/.bashrc\", \"image360Path\": \"ok_360Image.png\"}]}");
        store.TryReadDownloadedFile(out V_DownloadedVideoJson[] records);

        Assert.False(store.TryResolve(records[0].videomp4Path, out _));
        Assert.True(store.TryResolve(records[0].image360Path, out string photo));

        Assert.Equal(folder.File("ok_360Image.png"), photo);
        Assert.Single(logger.Warnings);
    }

    [Fact]
    public void CacheWrittenInBackground_LandsInOrder_AndEveryReadOrWriteOfTheCacheWaitsForIt()
    {
        static V_CacheVideoDataList Cache(string id) => new() { Items = [new V_CacheVideoData { UniqueID = id }] };

        // Repeated rounds give a wrong order or a missing wait more chances to show, since one
        // round could pass by lucky timing.
        for (int round = 0; round < 20; round++)
        {
            store.WriteCacheFileInBackground(Cache("a"));
            store.WriteCacheFileInBackground(Cache("b"));
            // Both writes may still be pending here. The read has to wait for them and see b, the
            // later one.
            Assert.True(store.TryReadCacheFile(out V_CacheVideoDataList read));
            Assert.Equal("b", Assert.Single(read.Items!).UniqueID);

            // A plain write after a background one is the one that stays.
            store.WriteCacheFileInBackground(Cache("c"));
            Assert.True(store.WriteCacheFile(Cache("d")));
            // Reading through File goes past the store and its waiting, so this also shows that d
            // was on disk when WriteCacheFile returned.
            Assert.Contains("\"d\"", File.ReadAllText(folder.File(LocalStore.CacheFileName)), StringComparison.Ordinal);
        }

        store.WriteCacheFileInBackground(Cache("e"));
        // The flush blocks until pending writes have landed. Without it the direct read below
        // could still find d from the last round.
        store.FlushCacheWrites();
        Assert.Contains("\"e\"", File.ReadAllText(folder.File(LocalStore.CacheFileName)), StringComparison.Ordinal);
        Assert.Equal([LocalStore.CacheFileName], folder.Names()); // no temporary file left behind
        Assert.Empty(logger.Warnings);
    }
}
