/*
 * Checks how the converter turns items of the master file, categories and cache records into
 * catalogue entries, and turns items and entries back into the records kept on the device. Most
 * tests start from one valid item, change the field in question and look at one result. Several
 * rows fix exact text handling, such as trimming in one field and not in another, because search
 * terms and stored file names are built from these texts.
 */
using Veltaro.App.Catalogue;
using static Veltaro.App.Catalogue.V_VideoData;

namespace Veltaro.Tests.Catalogue;

public class CatalogueConverterTests
{
    /// <summary>
    /// A cache lookup that finds nothing, for tests in which the cached version plays no part.
    /// </summary>
    private static readonly Func<string, V_CacheVideoData?> NoCache = _ => null;

    /// <summary>
    /// A new item on every call, so a test can change its fields without touching another test.
    /// Tags, layout and media addresses stay unset.
    /// </summary>
    private static V_VideoDataJson Item(string id = "rome-1") => new()
    {
        UniqueID = id,
        videoName = "Rome at night",
        videoOrImage = "video",
        versionNumber = "1.2",
        link = new V_VideoLink { url = "https://example.org/rome", text = "More" },
    };

    /// <summary>
    /// The text is trimmed and compared without regard to case. Anything else, including a missing
    /// value, falls back to None and does not fail.
    /// </summary>
    [Theory]
    [InlineData(" TopBottom ", stereoType.TopBottom)] // lower-cased and trimmed
    [InlineData("sidebyside", stereoType.SideBySide)] // plain
    [InlineData("SIDEBYSIDE\t", stereoType.SideBySide)] // tab is white space too
    [InlineData("top-bottom", stereoType.None)] // not a known layout
    [InlineData("", stereoType.None)] // empty
    [InlineData(null, stereoType.None)] // key absent
    public void FromItem_Stereopacking_GivesStereoType(string? stereopacking, stereoType expected)
    {
        V_VideoDataJson json = Item();
        json.stereopacking = stereopacking;

        Assert.Equal(expected, CatalogueConverter.FromItem(json, 0, 1, NoCache).s_type);
    }

    /// <summary>
    /// Only the word "video" in any case makes a video, and everything else becomes a photo. Unlike
    /// the layout text, this one is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("video", true)] // plain
    [InlineData("VIDEO", true)] // case does not matter
    [InlineData("image", false)] // photo
    [InlineData("photo", false)] // photo by another word
    [InlineData(" video", false)] // no trimming: a space makes it a photo
    [InlineData(null, false)] // no value
    public void FromItem_VideoOrImage_GivesIsItAVideo(string? videoOrImage, bool expected)
    {
        V_VideoDataJson json = Item();
        json.videoOrImage = videoOrImage;

        Assert.Equal(expected, CatalogueConverter.FromItem(json, 0, 1, NoCache).isItAVideo);
    }

    /// <summary>
    /// Tags are split at commas and the name at spaces, and all of it is lower-cased. Pieces are
    /// neither trimmed nor dropped, so "Rome, Italy" gives "rome" and " italy" with its space.
    /// Absent tags add nothing, while empty tags add one empty term.
    /// </summary>
    [Theory]
    [InlineData("Rome, Italy", "Rome at night", new[] { "rome", " italy", "rome", "at", "night" })] // tags, then name words, untrimmed
    [InlineData(null, "Venice", new[] { "venice" })] // no tags: only the name
    [InlineData("", "Venice", new[] { "", "venice" })] // empty tags give one empty tag
    [InlineData("a,,b", "Two  spaces", new[] { "a", "", "b", "two", "", "spaces" })] // empty pieces kept on both sides
    public void FromItem_TagsAndName_GiveSearchTerms(string? tags, string name, string[] expected)
    {
        V_VideoDataJson json = Item();
        json.tags = tags;
        json.videoName = name;

        Assert.Equal(expected, CatalogueConverter.FromItem(json, 0, 1, NoCache).mediaTags);
    }

    /// <summary>
    /// Versions are compared part by part as numbers, not as text, where "1.10" would sort before
    /// "1.2". A missing part counts as lower than a zero, so a cached 1.2.0 is newer than 1.2
    /// online.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.10", true)] // 10 is greater than 2 numerically
    [InlineData("1.2.0", "1.2", false)] // online is lower than cached
    [InlineData("1.2", "1.2", false)] // same version
    [InlineData("1.3", "1.2", false)] // cache newer
    [InlineData("garbage", "1.2", true)] // an unreadable cached version is taken as stale
    public void FromItem_CachedVersion_MarksThumbnailStaleWhenOlder(string cached, string online, bool expected)
    {
        V_VideoDataJson json = Item();
        json.versionNumber = online;
        var record = new V_CacheVideoData { UniqueID = "rome-1", versionNumber = cached };

        // The lookup answers only to the item's own identity, so a converter that asked with
        // another key would find no record and fail the stale rows.
        V_VideoData entry = CatalogueConverter.FromItem(json, 0, 1, id => id == "rome-1" ? record : null);

        Assert.Equal(expected, entry.requireUpdateDownloadThumbnail);
    }

    /// <summary>
    /// Without a cache record there is no older thumbnail to replace, so the stale mark stays off.
    /// </summary>
    [Fact]
    public void FromItem_NotInCache_ThumbnailNotStale()
    {
        Assert.False(CatalogueConverter.FromItem(Item(), 0, 1, NoCache).requireUpdateDownloadThumbnail);
    }

    [Fact]
    public void FromItem_FullItem_CopiesAndStampsEveryField()
    {
        V_VideoDataJson json = Item("a b/c");
        json.mp4Url = "https://example.org/4k.mp4";
        json.streamUrl = "https://example.org/stream.m3u8";
        json.urlfor360Image = "https://example.org/photo.jpg";
        json.runtime = "3:20";

        // 7 and 3 differ so that swapping the position in the file with the relevance number would
        // be noticed.
        V_VideoData entry = CatalogueConverter.FromItem(json, 7, 3, NoCache);

        Assert.Equal(3, entry.internalCheckForRelevance);
        Assert.Equal(7, entry.dataBaseJsonInput);
        Assert.Equal("a b/c", entry.uniqueID);
        // The encoded name becomes part of file names: the space turns into "+" and the slash into
        // "perc2f", so the identity cannot add a folder level.
        Assert.Equal("a+bperc2fc", entry.encodedVideoName);
        Assert.Equal("https://example.org/4k.mp4", entry.mp4Url);
        // An address the item leaves out stays null and is not filled from the 4K one.
        Assert.Null(entry.mp4Url2K);
        Assert.Equal("https://example.org/stream.m3u8", entry.streamUrl);
        Assert.Equal("https://example.org/photo.jpg", entry.urlFor360Image);
        Assert.Equal("3:20", entry.runtime);
        Assert.Equal("1.2", entry.versionNumber);
        Assert.Equal("More", entry.link!.text);
        // The link is copied, so a later change to the parsed item does not reach the entry.
        Assert.NotSame(json.link, entry.link);
        Assert.True(entry.DataUpdatedFromBackEnd);
        Assert.False(entry.dataDownloadedToDevice);
        Assert.Empty(entry.itemIDs);
    }

    [Fact]
    public void FromCategory_CopiesOnlyCategoryFields()
    {
        // The kind is set to "video" on purpose: a category must ignore it, which the false
        // isItAVideo below shows.
        var json = new V_VideoDataJson { UniqueID = "italy", videoName = "Italy", shortThumbnailUrl = "t.jpg", ItemIDs = ["a", "b"], videoOrImage = "video" };

        V_VideoData entry = CatalogueConverter.FromCategory(json, 2);

        Assert.Equal(("italy", "Italy", "t.jpg", 2), (entry.uniqueID, entry.videoName, entry.shortThumbnailUrl, entry.dataBaseJsonInput));
        Assert.Equal(["a", "b"], entry.itemIDs);
        // The 2 passed in is the position in the file. The relevance number keeps its default of
        // 0, and no encoded name is made.
        Assert.Equal(0, entry.internalCheckForRelevance);
        Assert.Null(entry.encodedVideoName);
        Assert.False(entry.isItAVideo);
        Assert.False(entry.DataUpdatedFromBackEnd);
    }

    /// <summary>
    /// The cache record keeps tags and layout as the master file wrote them, capitals and spaces
    /// included, where FromItem would split or read them. Only the kind is turned into a yes or no,
    /// with "VIDEO" giving true.
    /// </summary>
    [Fact]
    public void CacheRecordFromItem_KeepsMasterTextsUnchanged()
    {
        V_VideoDataJson json = Item("a b/c");
        json.tags = "Rome, Italy";
        json.stereopacking = " TopBottom ";
        json.videoOrImage = "VIDEO";

        V_CacheVideoData record = CatalogueConverter.CacheRecordFromItem(json);

        Assert.Equal("a+bperc2fcShortThumbnail.jpg", record.shortThumbnailPath);
        Assert.Equal("Rome, Italy", record.mediaTags);
        Assert.Equal(" TopBottom ", record.stereo);
        Assert.True(record.isItVideo);
        Assert.Null(record.itemIDs);
    }

    /// <summary>
    /// The file names come from the identity when there is one. Null and empty both count as
    /// absent, and then the display name is encoded in the same way, "Old Rome" to "Old+Rome".
    /// </summary>
    [Theory]
    [InlineData(null, "Old+Rome")] // identity absent
    [InlineData("", "Old+Rome")] // identity written empty, as a round trip through the file leaves it
    [InlineData("r/1", "rperc2f1")] // identity present
    public void FromCacheItem_Identity_NamesFilesFromIdentityElseDisplayName(string? uniqueID, string expected)
    {
        var record = new V_CacheVideoData { UniqueID = uniqueID, videoName = "Old Rome", stereo = "SideBySide", isItVideo = true, versionNumber = "1.0" };

        V_VideoData entry = CatalogueConverter.FromCacheItem(record);

        Assert.Equal(expected, entry.encodedVideoName);
        Assert.Equal(stereoType.SideBySide, entry.s_type);
        Assert.True(entry.isItAVideo);
        // An entry rebuilt from the cache must not pass for one the server has confirmed.
        Assert.False(entry.DataUpdatedFromBackEnd);
        // The record has no tags, and the entry gets an empty list, not null. The name is not
        // split into terms here, as FromItem would do.
        Assert.Empty(entry.mediaTags);
    }

    /// <summary>
    /// Exactly one of the two paths is filled, depending on the kind of media, and the other is an
    /// empty text, not null.
    /// </summary>
    [Theory]
    [InlineData(true, "a+bperc2fc_video.mp4", "")] // video: only the video name
    [InlineData(false, "", "a+bperc2fc_360Image.png")] // photo: only the photo name
    public void DownloadedRecordFrom_Entry_NamesTheStoredFile(bool isVideo, string videoPath, string photoPath)
    {
        V_VideoDataJson json = Item("a b/c");
        json.videoOrImage = isVideo ? "video" : "image";
        json.stereopacking = "sidebyside";
        json.tags = "Rome, Italy";
        V_VideoData entry = CatalogueConverter.FromItem(json, 0, 1, NoCache);

        V_DownloadedVideoJson record = CatalogueConverter.DownloadedRecordFrom(entry);

        Assert.Equal(videoPath, record.videomp4Path);
        Assert.Equal(photoPath, record.image360Path);
        Assert.Equal(isVideo, record.videoOrImage);
        Assert.Equal("a+bperc2fcShortThumbnail.jpg", record.shortThumbnailPath);
        // The entry's search terms are joined with commas, so the words of the name end up among
        // the tags. The one space comes from the untrimmed " italy", not from the joining.
        Assert.Equal("rome, italy,rome,at,night", record.mediaTags);
        Assert.Equal("sidebyside", record.stereo);
    }
}
