/*
 * Checks the operator's validation of a master file from the outside: a JSON text goes into a
 * temporary file, MasterFileValidation.Run reads it and writes a report, and the tests compare
 * report lines and exit code. The Cases table feeds Run_Fixture_GivesExitCodeAndReportLine one
 * expected line per row, while Run_ProblemFile_CountsEveryProblemInTheLastLine pins a whole report
 * with its order and totals. A missing file, a folder and a byte order mark have tests of their
 * own. The last test calls MasterAddresses.Problem directly, with no file involved.
 */
using Veltaro.App.Catalogue;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

/// <summary>
/// The exit code separates three outcomes: 0 when nothing is reported, 1 when the catalogue could
/// be read but has at least one problem, and 2 when no catalogue could be read. A warning alone is
/// enough for 1. An error inside an entry also gives 1, but one at the root, such as a missing
/// 'Items', gives 2.
/// </summary>
public sealed class MasterFileValidationTests : IDisposable
{
    /// <summary>
    /// An item that raises no warning once a category lists v1, so a row can spoil one thing and
    /// know what caused the report. The rows that call Replace match this text exactly, spaces
    /// included: if a key or value is respelled here, Replace changes nothing, the item stays clean
    /// and the expected warning does not appear.
    /// </summary>
    private const string Video = """{"UniqueID": "v1", "videoName": "Rome", "videoOrImage": "video", "link": {"url": "", "text": ""}, "versionNumber": "1.0", "stereopacking": "topbottom", "streamUrl": "videos/v1.mp4", "mp4Url": "videos/v1-4k.mp4", "mp4Url2K": "videos/v1-2k.mp4", "shortThumbnailUrl": "https://cdn.example/v1.jpg"}""";

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the rows can all write a
    /// file named master.json without seeing each other's content.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row holds the file's text, the exit code and one line that must be in the report; the
    /// report may hold further lines. In the $$ literals only double braces interpolate, so JSON
    /// braces stay as written. The three Replace rows show that a blank value, a removed key and a
    /// null each count as no address. The over-long name is built from MaxTextLength + 1, so it
    /// stays one past the limit if the limit changes. A Windows path is escaped in the JSON as well
    /// as in the C# string, so both mean single backslashes.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // A clean catalogue, relative and absolute addresses alike.
        { $$"""{"Categories": [{"UniqueID": "c1", "videoName": "Italy", "ItemIDs": ["v1"], "shortThumbnailUrl": "/thumbs/c1.jpg"}], "Items": [{{Video}}]}""", 0, "result: valid" },
        { """{"Categories": [], "Items": []}""", 0, "0 categories, 0 items (0 videos, 0 photos)" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{{Video}}]}""", 0, "stereo: 0 mono, 1 top-bottom, 0 side-by-side" },

        // Problems, each with where it is.
        { """{"Categories": [], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "video", "link": {}}]}""", 1, "error Items[0]: missing required key 'versionNumber'" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": []}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "video", "link": {}, "versionNumber": "1.x"}]}""", 1, "error Items[0].versionNumber: '1.x' is not a version (two to four numbers with dots)" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["gone"]}], "Items": []}""", 1, "warning Categories[0].ItemIDs[0]: 'gone' names no item" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{{Video}}, {{Video}}]}""", 1, "warning Items[1].UniqueID: 'v1' is also Items[0]; lookups and downloads find only the first" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": []}], "Items": [{{Video}}]}""", 1, "warning Items[0]: 'v1' is in no category, so no menu shows it" },
        { $$"""{"Categories": [{"UniqueID": "c1"}], "Items": []}""", 1, "error Categories[0]: missing required key 'ItemIDs'" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": [], "shortThumbnailUrl": "file:///etc/passwd"}], "Items": []}""", 1, "warning Categories[0].shortThumbnailUrl: 'file:///etc/passwd' is a file: address; only http and https are fetched, so the app treats it as no address" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "image", "link": {"url": "javascript:alert(1)", "text": "x"}, "versionNumber": "1.0"}]}""", 1, "warning Items[0].link.url: 'javascript:alert(1)' is a javascript: address; only http and https are opened, so the app refuses to open the link" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "image", "link": {}, "versionNumber": "1.0", "urlfor360Image": "C:\\media\\a.jpg"}]}""", 1, "warning Items[0].urlfor360Image: 'C:\\media\\a.jpg' is a c: address; only http and https are fetched, so the app treats it as no address" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "video", "link": {}, "versionNumber": "1.0", "mp4Url": "https://"}]}""", 1, "warning Items[0].mp4Url: 'https://' is not a usable web address" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "video", "link": {}, "versionNumber": "1.0", "mp4Url": 4}]}""", 1, "error Items[0].mp4Url: a number where a text is expected" },
        { """{"Categories": [], "Items": [7]}""", 1, "error Items[0]: a number where an entry object is expected" },

        // What the app cannot play, show, download or open.
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{{Video.Replace("\"streamUrl\": \"videos/v1.mp4\"", "\"streamUrl\": \" \"", StringComparison.Ordinal)}}]}""", 1, "warning Items[0]: a video without a streamUrl cannot be played online" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{{Video.Replace("\"mp4Url\": \"videos/v1-4k.mp4\", ", "", StringComparison.Ordinal)}}]}""", 1, "warning Items[0]: a video without an mp4Url cannot be downloaded in 4K (the High quality)" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["v1"]}], "Items": [{{Video.Replace("\"mp4Url2K\": \"videos/v1-2k.mp4\"", "\"mp4Url2K\": null", StringComparison.Ordinal)}}]}""", 1, "warning Items[0]: a video without an mp4Url2K cannot be downloaded in 2K (the Medium quality, and on a device that cannot play 4K)" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["p1"]}], "Items": [{"UniqueID": "p1", "videoName": "A", "videoOrImage": "image", "link": {}, "versionNumber": "1.0"}]}""", 1, "warning Items[0]: a photo without an urlfor360Image cannot be shown or downloaded" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["p1"]}], "Items": [{"UniqueID": "p1", "videoName": "A", "videoOrImage": "image", "link": {"url": "about/rome.html", "text": "About"}, "versionNumber": "1.0", "urlfor360Image": "p1.jpg"}]}""", 1, "warning Items[0].link.url: 'about/rome.html' is not an absolute http or https address, so the app refuses to open the link" },
        { """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["p1"]}], "Items": [{"UniqueID": "p1", "videoName": "A", "videoOrImage": "image", "link": {"url": "https://rome.example/", "text": "About"}, "versionNumber": "1.0", "urlfor360Image": "p1.jpg"}]}""", 0, "result: valid" },
        { $$"""{"Categories": [{"UniqueID": "c1", "ItemIDs": ["i1"]}], "Items": [{"UniqueID": "i1", "videoName": "{{new string('a', MasterFileReader.MaxTextLength + 1)}}", "videoOrImage": "image", "link": {}, "versionNumber": "1.0", "urlfor360Image": "p1.jpg"}]}""", 1, $"error Items[0].videoName: a text of {MasterFileReader.MaxTextLength + 1} characters, more than the {MasterFileReader.MaxTextLength} a value may have" },

        // Not a catalogue at all.
        { "", 2, "result: unreadable" },
        { "{\"Categories\": [", 2, "result: unreadable" },
        { "<html>404</html>", 2, "refused: 1 error, 0 warnings" },
        { "[1, 2]", 2, "error (root): an array where the catalogue object is expected" },
        { """{"Categories": []}""", 2, "error (root): missing required key 'Items'" },
        { """{"Categories": {}, "Items": []}""", 2, "error Categories: an object where an array is expected" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Run_Fixture_GivesExitCodeAndReportLine(string text, int exitCode, string expectedLine)
    {
        string path = folder.File("master.json");
        // WriteAllText writes UTF-8 without a byte order mark, which is why that mark needs a
        // separate test below.
        File.WriteAllText(path, text);
        var output = new StringWriter();

        int code = MasterFileValidation.Run(path, output);

        // StringWriter ends its lines with Environment.NewLine by default, so the split uses the
        // same text; the empty piece after the last line is dropped.
        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The whole line must match, not a part of it, so a change in the report's wording has to
        // be made in the table too. On failure the message is the full report, and it comes before
        // the exit code check so that the report is what one sees.
        Assert.True(lines.Contains(expectedLine), string.Join(Environment.NewLine, lines));
        Assert.Equal(exitCode, code);
        // A .NET stack trace has lines that begin with "at " after their indent, so this catches
        // an exception printed to the operator.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_ProblemFile_CountsEveryProblemInTheLastLine()
    {
        string path = folder.File("master.json");
        // The repeated 'gone' gives two different warnings: index 1 is reported as a duplicate,
        // and only index 0 as naming no item. The empty link object adds nothing to the count.
        File.WriteAllText(path, """{"Categories": [{"UniqueID": "c1", "ItemIDs": ["gone", "gone"]}], "Items": [{"UniqueID": "v1", "videoName": "A", "videoOrImage": "video", "link": {}, "versionNumber": "1"}]}""");
        var output = new StringWriter();

        Assert.Equal(MasterFileValidation.HasProblems, MasterFileValidation.Run(path, output));
        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

        // Order matters in this comparison. The duplicate and the bad version come first, then the
        // unknown item, the item in no category and the three missing addresses. One error and six
        // warnings make the 7 of the last line, and although the second line says refused, the
        // exit code is HasProblems and not Unreadable.
        Assert.Equal(
            [
                $"master file: {path}",
                "refused: 1 error, 6 warnings",
                "warning Categories[0].ItemIDs[1]: 'gone' is listed twice in this category (also ItemIDs[0])",
                "error Items[0].versionNumber: '1' is not a version (two to four numbers with dots)",
                "warning Categories[0].ItemIDs[0]: 'gone' names no item",
                "warning Items[0]: 'v1' is in no category, so no menu shows it",
                "warning Items[0]: a video without a streamUrl cannot be played online",
                "warning Items[0]: a video without an mp4Url cannot be downloaded in 4K (the High quality)",
                "warning Items[0]: a video without an mp4Url2K cannot be downloaded in 2K (the Medium quality, and on a device that cannot play 4K)",
                "result: 7 problems",
            ],
            lines);
    }

    /// <summary>
    /// Both rows must end in a short message and the Unreadable code; an exception that escaped Run
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("missing.json", "error: no such file")]
    [InlineData("", "error: a folder, not a file")] // the temporary folder itself
    public void Run_NoFile_IsUnreadableWithoutTrace(string name, string expectedLine)
    {
        var output = new StringWriter();

        // The empty name stands for the folder itself, while missing.json is only a path here, as
        // nothing creates the file.
        int code = MasterFileValidation.Run(name.Length == 0 ? folder.Path : folder.File(name), output);

        Assert.Equal(MasterFileValidation.Unreadable, code);
        Assert.Contains(expectedLine, output.ToString());
        Assert.Contains("result: unreadable", output.ToString());
    }

    [Fact]
    public void Run_ByteOrderMark_IsAccepted()
    {
        string path = folder.File("master.json");
        // Written as raw bytes so that the file starts with exactly the three bytes of the UTF-8
        // mark, followed by the smallest catalogue that is valid.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. """{"Categories": [], "Items": []}"""u8]);

        Assert.Equal(MasterFileValidation.Valid, MasterFileValidation.Run(path, new StringWriter()));
    }

    /// <summary>
    /// Null means there is nothing to report; otherwise the result is the part of a report line
    /// that follows the quoted address. A colon marks a scheme only before the first slash, so
    /// "./a:b.mp4" passes as a relative path, whereas the C:\media address in Cases is reported as
    /// a c: address. The scheme is compared without regard to case, and "http:/a.mp4" fails because
    /// a single slash leaves it without a host.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)] // no address is not a problem
    [InlineData("videos/a.mp4", null)]
    [InlineData("../shared/a.mp4", null)]
    [InlineData("/videos/a.mp4", null)] // rooted on the master's host; not a local file
    [InlineData("//cdn.example/a.mp4", null)]
    [InlineData("./a:b.mp4", null)]
    [InlineData("HTTPS://cdn.example/a.mp4", null)]
    [InlineData("http://127.0.0.1:8080/a.mp4", null)]
    [InlineData("ftp://cdn.example/a.mp4", "is a ftp: address; only http and https are fetched, so the app treats it as no address")]
    [InlineData("http:/a.mp4", "is not a usable web address")]
    [InlineData(@"\\host\share\a.mp4", "is not an address the app can resolve, so it treats it as no address")] // a Windows share: the app drops it
    [InlineData("///a.mp4", "is not an address the app can resolve, so it treats it as no address")] // no host
    public void Problem_Address_AsTheAppWillTreatIt(string? address, string? expected) =>
        Assert.Equal(expected, MasterAddresses.Problem(address));
}
