using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;

namespace Veltaro.Tests.App;

public sealed class V_GameManagerDownloadsTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void DownloadedRecord_MarksTheFirstEntryWithItsIdentity()
    {
        string master = MasterText.Of(
            [MasterText.Category("c", "C", "dup", "ph")],
            [MasterText.Item("dup", "First"), MasterText.Item("dup", "Second"), MasterText.Item("ph", "Photo", kind: "image")]);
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
        Assert.NotNull(button.downloadCopy);
        Assert.True(button.downloadCopy!.isThisADownloadedCopy);
        Assert.False(app.Game.videoDataList[1].dataDownloadedToDevice);
        Assert.Equal("ph_360Image.png", app.Game.videoDataList[2].downloadMediaUrl);
        Assert.Equal(2, app.Refs.menus.buttonList2DCopyusedInDownloads.Count);

        // The record of an entry no longer in the catalogue stays.
        Assert.Equal(["dup", "ph", "gone"], JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)).Select(r => r.UniqueID));
    }

    [Fact]
    public void LegacyRecord_FileMovedToItsIdentityName_RecordTakesTheIdentity()
    {
        string master = MasterText.Of([MasterText.Category("c", "C", "x/1")], [MasterText.Item("x/1", "Old Town")]);
        app.WriteFile("Old+Town_video.mp4", "movie");
        app.WriteFile("Old+TownShortThumbnail.jpg", "old thumb");
        WriteDownloaded(Record(null, "Old Town", video: true, media: "Old+Town_video.mp4", thumbnail: "Old+TownShortThumbnail.jpg"));
        app.Online(master).StartAndSettle();

        Assert.False(app.FileExists("Old+Town_video.mp4"));
        Assert.False(app.FileExists("Old+TownShortThumbnail.jpg"));
        Assert.Equal("movie", app.ReadFile("xperc2f1_video.mp4"));
        V_DownloadedVideoJson record = Assert.Single(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName)));
        Assert.Equal("x/1", record.UniqueID);
        Assert.Equal("xperc2f1_video.mp4", record.videomp4Path);
        Assert.Equal("Old+TownShortThumbnail.jpg", record.shortThumbnailPath);
        Assert.True(app.Game.videoDataList[0].dataDownloadedToDevice);
        Assert.True(Assert.Single(JsonHelper.FromJson<V_UserPreferences>(app.ReadFile(LocalStore.PreferencesFileName))).downloadMigrationCompleted);
    }

    [Fact]
    public void LegacyRecord_WithoutItsFile_IsDropped_AndUnmatchedNameKeyedFilesAreDeleted()
    {
        string master = MasterText.Of([MasterText.Category("c", "C", "a")], [MasterText.Item("a", "Alpha")]);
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
        string outside = Path.Join(Path.GetDirectoryName(app.DataFolder), "outside_video.mp4");
        if (name.StartsWith('/'))
        {
            outside = name;
        }

        File.WriteAllText(outside, "not ours");
        try
        {
            string master = MasterText.Of([MasterText.Category("c", "C", "a")], [MasterText.Item("a", "Alpha")]);
            WriteDownloaded(Record("a", "Alpha", video: true, media: name));
            app.Online(master).StartAndSettle();

            Assert.False(app.Game.videoDataList[0].dataDownloadedToDevice);
            Assert.Null(app.Game.videoDataList[0].downloadMediaUrl);
            Assert.Equal("not ours", File.ReadAllText(outside));
            Assert.Contains(app.Fakes.Log.TextsOf(Veltaro.Engine.Platform.LogKind.Warning), t => t.Contains("Refused the stored file name", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void AfterTheMigration_AnUnmatchedRecordStaysUnchanged()
    {
        string master = MasterText.Of([MasterText.Category("c", "C", "a")], [MasterText.Item("a", "Alpha")]);
        app.WriteFile(LocalStore.PreferencesFileName, """{"Items": [{"mediaQualitySetting": "High", "downloadMigrationCompleted": true}]}""");
        app.WriteFile("Alpha_video.mp4", "movie");
        WriteDownloaded(Record(null, "Alpha", video: true, media: "Alpha_video.mp4"));
        app.Online(master).StartAndSettle();

        Assert.True(app.FileExists("Alpha_video.mp4"));
        Assert.True(string.IsNullOrEmpty(Assert.Single(JsonHelper.FromJson<V_DownloadedVideoJson>(app.ReadFile(LocalStore.DownloadedFileName))).UniqueID));
        Assert.False(app.Game.videoDataList[0].dataDownloadedToDevice);
    }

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

    private void WriteDownloaded(params V_DownloadedVideoJson[] records)
    {
        string text = JsonHelper.ToJson(records, prettyPrint: true);

        // Records written before identities existed have no UniqueID key at all.
        app.WriteFile(LocalStore.DownloadedFileName, text.Replace("\"UniqueID\": \"\",", "", StringComparison.Ordinal));
    }
}
