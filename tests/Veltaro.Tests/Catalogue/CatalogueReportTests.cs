/*
 * Runs JSON text through MasterFileReader.Read, CatalogueReport.From and FormatLines, then
 * compares the whole list of lines, so the wording, the order and the singular or plural form of
 * each count are fixed.
 */
using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class CatalogueReportTests
{
    [Fact]
    public void FormatLines_UsableText_CountsKindsAndListsWarnings()
    {
        // "TopBottom" and " sidebyside" are both recognised despite the capitals and the leading
        // space, and p1, a photo without a layout, is the one counted as mono.
        const string Text = """
            {"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1", "p1", "gone"]}],
             "Items": [
               {"UniqueID": "v1", "videoName": "A", "videoOrImage": "Video", "link": {}, "versionNumber": "1.0", "stereopacking": "TopBottom"},
               {"UniqueID": "v2", "videoName": "B", "videoOrImage": "video", "link": {}, "versionNumber": "1.0", "stereopacking": " sidebyside"},
               {"UniqueID": "p1", "videoName": "C", "videoOrImage": "image", "link": {}, "versionNumber": "1.0"}]}
            """;

        IReadOnlyList<string> lines = CatalogueReport.From(MasterFileReader.Read(Text)).FormatLines();

        Assert.Equal(
            [
                "usable: 2 warnings",
                "1 category, 3 items (2 videos, 1 photo)",
                "stereo: 1 mono, 1 top-bottom, 1 side-by-side",
                "warning Categories[0].ItemIDs[2]: 'gone' names no item",
                "warning Items[1]: 'v2' is in no category, so no menu shows it",
            ],
            lines);
    }

    [Fact]
    public void FormatLines_RefusedText_GivesVerdictAndErrorsOnly()
    {
        // Refused text gets no count lines: the errors follow the verdict directly.
        IReadOnlyList<string> lines = CatalogueReport.From(MasterFileReader.Read("""{"Categories": []}""")).FormatLines();

        Assert.Equal(["refused: 1 error, 0 warnings", "error (root): missing required key 'Items'"], lines);
    }
}
