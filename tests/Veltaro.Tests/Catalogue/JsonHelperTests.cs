/*
 * Checks how JsonHelper turns arrays of records into an object with a single Items array and back.
 * Writing is compared as exact text, because unset texts must appear as empty ones and no key may
 * be left out. Reading is lenient about missing or null content, which gives an empty array, but
 * throws on broken syntax or a wrong type.
 */
using System.Text.Json;
using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class JsonHelperTests
{
    [Fact]
    public void EmptyForm_IsThirteenCharacters_AndReadsAsNoRecords()
    {
        Assert.Equal("{\"Items\": []}", JsonHelper.EmptyForm);
        // The space after the colon is one of the thirteen characters and sets this constant apart
        // from compact ToJson output for no records, which has twelve.
        Assert.Equal(13, JsonHelper.EmptyForm.Length);
        Assert.Empty(JsonHelper.FromJson<V_DownloadedVideoJson>(JsonHelper.EmptyForm));
    }

    [Fact]
    public void ToJson_PrettyPrint_WritesEveryFieldInOrderWithEmptyTextForNoValue()
    {
        var record = new V_DownloadedVideoJson
        {
            UniqueID = "a b/c",
            videoName = "Café at night",
            shortThumbnailPath = "a+bperc2fcShortThumbnail.jpg",
            videomp4Path = "a+bperc2fc_video.mp4",
            videoOrImage = true,
            mediaTags = "rome,café",

            // versionNumber, image360Path and stereo have no value.
        };

        // The é must come out as itself, where the default encoder of System.Text.Json would write
        // an escape. The expected raw string takes its line ends from this source file, so those
        // have to match what ToJson writes.
        string json = JsonHelper.ToJson([record], prettyPrint: true);

        Assert.Equal(
            """
            {
              "Items": [
                {
                  "UniqueID": "a b/c",
                  "videoName": "Café at night",
                  "shortThumbnailPath": "a+bperc2fcShortThumbnail.jpg",
                  "videomp4Path": "a+bperc2fc_video.mp4",
                  "versionNumber": "",
                  "videoOrImage": true,
                  "image360Path": "",
                  "mediaTags": "rome,café",
                  "stereo": ""
                }
              ]
            }
            """,
            json);
    }

    [Fact]
    public void ToJson_Compact_WritesOnOneLine()
    {
        string json = JsonHelper.ToJson([new V_UserPreferences { mediaQualitySetting = "High" }]);

        Assert.Equal("""{"Items":[{"mediaQualitySetting":"High","downloadMigrationCompleted":false}]}""", json);
    }

    [Fact]
    public void ToJson_NoArray_WritesEmptyItems()
    {
        Assert.Equal("""{"Items":[]}""", JsonHelper.ToJson<V_UserPreferences>(null));
    }

    [Fact]
    public void FromJson_AbsentKeyAndEmptyText_StayDistinct()
    {
        // Reading keeps an absent key (null) apart from an empty text, but ToJson writes both as
        // an empty text, so the difference is lost once a record is written again.
        V_DownloadedVideoJson[] records = JsonHelper.FromJson<V_DownloadedVideoJson>("""{"Items": [{"UniqueID": "", "unknown": 5}]}""");

        V_DownloadedVideoJson record = Assert.Single(records);
        Assert.Equal("", record.UniqueID);
        Assert.Null(record.videoName);
        Assert.False(record.videoOrImage);
    }

    [Fact]
    public void FromJson_RoundTrip_GivesEqualText()
    {
        string first = JsonHelper.ToJson([new V_UserPreferences { mediaQualitySetting = "Medium", downloadMigrationCompleted = true }], prettyPrint: true);

        string second = JsonHelper.ToJson(JsonHelper.FromJson<V_UserPreferences>(first), prettyPrint: true);

        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("{}")] // no Items key
    [InlineData("""{"Items": null}""")] // Items null
    [InlineData("null")] // the whole text null
    public void FromJson_NoItems_GivesEmptyArray(string json)
    {
        Assert.Empty(JsonHelper.FromJson<V_UserPreferences>(json));
    }

    [Fact]
    public void FromJson_NullElement_IsDropped()
    {
        V_UserPreferences[] records = JsonHelper.FromJson<V_UserPreferences>("""{"Items": [null, {"mediaQualitySetting": "Medium"}]}""");

        Assert.Equal("Medium", Assert.Single(records).mediaQualitySetting);
    }

    [Theory]
    [InlineData("""{"Items": [""")] // cut short
    [InlineData("""{"Items": 5}""")] // wrong shape
    [InlineData("""{"Items": [{"videoOrImage": "true"}]}""")] // wrong field type
    [InlineData("""{"Items": [{"UniqueID": 5}]}""")] // number for a text
    public void FromJson_NotThisShape_Throws(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, so the cases may fail in the
        // parser or in the conversion.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<V_DownloadedVideoJson>(json));
    }

    [Fact]
    public void FromJson_UnregisteredType_ThrowsNamingTheType()
    {
        // The text itself is valid, so only the element type can cause the failure.
        var ex = Assert.Throws<InvalidOperationException>(() => JsonHelper.FromJson<Unregistered>("""{"Items": []}"""));

        Assert.Contains("ItemsWrapper<Unregistered>", ex.Message);
    }

    /// <summary>
    /// Serves only as an element type that JsonHelper does not know; registering it would break the
    /// test above.
    /// </summary>
    public sealed class Unregistered
    {
        public string? name;
    }
}
