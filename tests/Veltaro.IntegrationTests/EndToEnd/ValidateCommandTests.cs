/*
 * Runs the program's validate command on small master files and checks its exit code together with
 * single lines of its report. In the rows of Files, 0 goes with a valid file, 1 with problems
 * found and 2 with input that cannot be read. The test framework creates a new instance for each
 * case, so each one works in a temporary folder of its own.
 */
using Veltaro.IntegrationTests.Desktop;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.EndToEnd;

/// <summary>The operator's check of a master file, run as the built program with no display: exit code and report.</summary>
public sealed class ValidateCommandTests : IDisposable
{
    /// <summary>
    /// Complete in itself, so the problems reported for a file that contains it come from what the
    /// row adds around it.
    /// </summary>
    private const string Item = """{"UniqueID": "a", "videoName": "Alpha", "videoOrImage": "video", "link": {"url": "", "text": ""}, "versionNumber": "1.0", "stereopacking": "TopBottom", "streamUrl": "a.mp4", "mp4Url": "a-4k.mp4", "mp4Url2K": "a-2k.mp4"}""";

    private readonly TempFolder folder = new("validate");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row gives file name, content, exit code and expected report lines. Warnings count as
    /// problems: two errors and two warnings make the 4 of "problems.json".
    /// </summary>
    public static TheoryData<string, string?, int, string[]> Files => new()
    {
        {
            "good.json", $$"""{"Categories": [{"UniqueID": "c", "videoName": "Towns", "ItemIDs": ["a"]}], "Items": [{{Item}}]}""", 0,
            ["1 category, 1 item (1 video, 0 photos)", "stereo: 0 mono, 1 top-bottom, 0 side-by-side", "result: valid"]
        },
        {
            "problems.json",
            $$"""
            {"Categories": [{"UniqueID": "c", "videoName": "Towns", "ItemIDs": ["a", "zz"]}],
             "Items": [{{Item}}, {"UniqueID": "b", "videoOrImage": "image", "link": {"url": "", "text": ""}, "versionNumber": "1.x", "urlfor360Image": "b.jpg"}]}
            """, 1,
            ["error Items[1]: missing required key 'videoName'", "error Items[1].versionNumber: '1.x' is not a version",
             "warning Categories[0].ItemIDs[1]: 'zz' names no item", "warning Items[1]: 'b' is in no category", "result: 4 problems"]
        },
        { "cut.json", """{"Categories": [{"UniqueID": """, 2, ["not JSON", "result: unreadable"] },
        { "binary.json", "\u0000\u0001\u00ff\u00fe garbage", 2, ["result: unreadable"] },
        { "missing.json", null, 2, ["error: no such file", "result: unreadable"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Validate_ReportsAndExits_WithoutAStackTrace(string name, string? content, int exitCode, string[] lines)
    {
        // With null content nothing is written, so the path names a file that does not exist.
        string path = content is null ? Path.Combine(folder.Path, name) : folder.Write(name, content);

        var (code, output, errors) = await AppProcess.RunAsync(null, "validate", path);

        // Joined so that the checks hold whichever stream a line was written to.
        string all = output + errors;
        Assert.True(code == exitCode, $"exit {code}:\n{all}");
        Assert.Contains($"master file: {path}", all);
        foreach (string line in lines)
        {
            Assert.Contains(line, all);
        }

        Assert.DoesNotContain("Exception", all);
        // The start of a .NET stack trace line.
        Assert.DoesNotContain("   at ", all);
    }

    [Fact]
    public async Task Validate_InputWithoutEnd_SaysTooLargeAndExitsUnreadable()
    {
        // This device never reaches an end, so the command can only finish by giving up at its
        // size limit, 64 × 1024 × 1024 = 67108864 bytes.
        var (code, output, errors) = await AppProcess.RunAsync(null, "validate", "/dev/zero");

        Assert.True(code == 2, $"exit {code}:\n{output}{errors}");
        Assert.Contains("error: too large: more than the 67108864 bytes a master file may have", output);
        Assert.Contains("result: unreadable", output);
    }
}
