/*
 * Pins the JSON text that CatalogueJson produces and accepts, comparing whole strings so that key
 * order, spacing and the form of missing values are all fixed. The write tests start from records
 * with unset members. The read tests start from literal text or bytes and check which members come
 * back null and which come back empty.
 */
using System.Text;
using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class CatalogueJsonTests
{
    [Fact]
    public void Write_CacheRecordsWithNoLinkOrList_WritesEmptyLinkAndEmptyArray()
    {
        // Neither record sets a link and the item sets no itemIDs, so the expected text shows
        // unset members coming out as an object with two empty texts and as an empty array.
        var cache = new V_CacheVideoDataList
        {
            Categories = [new V_CacheVideoData { UniqueID = "c1", videoName = "Italy", itemIDs = ["i1"] }],
            Items = [new V_CacheVideoData { UniqueID = "i1", isItVideo = true }],
        };

        string json = CatalogueJson.Write(cache, indented: false);

        Assert.Equal(
            """{"Categories":[{"UniqueID":"c1","videoName":"Italy","shortThumbnailPath":"","runtime":"","link":{"url":"","text":""},"versionNumber":"","mediaTags":"","isItVideo":false,"stereo":"","itemIDs":["i1"]}]"""
            + ""","Items":[{"UniqueID":"i1","videoName":"","shortThumbnailPath":"","runtime":"","link":{"url":"","text":""},"versionNumber":"","mediaTags":"","isItVideo":true,"stereo":"","itemIDs":[]}]}""",
            json);
    }

    [Fact]
    public void Write_NoArrays_WritesEmptyArrays()
    {
        Assert.Equal("""{"Categories":[],"Items":[]}""", CatalogueJson.Write(new V_CacheVideoDataList(), indented: false));
    }

    [Fact]
    public void WriteUtf8_Indented_HasNoByteOrderMarkAndUnixLineEnds()
    {
        byte[] bytes = CatalogueJson.WriteUtf8(new V_VersionNumberJSON { recommended = "1.2" }, indented: true);

        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal("{\n  \"recommended\": \"1.2\",\n  \"required\": \"\"\n}", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Read_CacheFileInEmptyArrayForm_HasNoCategoriesAndNoItems()
    {
        // The empty form holds only an Items key, so Categories stays null while Items is an empty
        // array; a caller has to handle both.
        V_CacheVideoDataList? cache = CatalogueJson.Read<V_CacheVideoDataList>(JsonHelper.EmptyForm);

        Assert.NotNull(cache);
        Assert.Null(cache.Categories);
        Assert.Empty(cache.Items!);
    }

    [Fact]
    public void Read_MasterEntry_LinkAbsentVersusEmptyAndUnusedKeyOfAnyType()
    {
        V_VideoDataListJson? master = CatalogueJson.Read<V_VideoDataListJson>(
            """{"Categories": [], "Items": [{"UniqueID": "a", "tallThumbailUrl": 7, "link": {"url": "", "text": "x"}}, {"UniqueID": "b"}]}""");

        Assert.NotNull(master);
        V_VideoDataJson[] items = master.Items!;
        // The key holds the number 7, yet the member stays null and the parse does not fail.
        Assert.Null(items[0].tallThumbailUrl);
        Assert.Equal("", items[0].link!.url);
        Assert.Null(items[1].link);
        Assert.Null(items[1].ItemIDs);
    }

    [Fact]
    public void Read_Utf8WithByteOrderMark_Reads()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. """{"required": "1.0"}"""u8];

        Assert.Equal("1.0", CatalogueJson.Read<V_VersionNumberJSON>(bytes)!.required);
    }
}
