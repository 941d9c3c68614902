/*
 * Feeds settings text to SettingsFile.Parse and checks the two ways it can end: a settings object
 * with every value in place, or a UsageException whose message says what to mend. The JSON is
 * passed as a string together with a file name that the messages have to repeat, so no file needs
 * to exist; only the last test goes through Load and the disk. Refusals come in two groups, first
 * text whose structure, keys or types are wrong, then well-formed strings that the key in question
 * cannot use.
 */
using Veltaro.Desktop.Cli;

namespace Veltaro.Tests.Desktop;

public class SettingsFileTests
{
    [Fact]
    public void Parse_EveryKey_MapsOntoTheAppSettings()
    {
        // Each normal address and its development twin get different hosts, so a parser that
        // swapped the two would fail the comparisons below.
        var s = SettingsFile.Parse(
            """
            {
              // comments and trailing commas are allowed
              "metaDataUrl": "http://a/m.json", "metaDataUrlTestSite": "http://b/m.json", "useDevelopmentSite": true,
              "versionNumberUrl": "http://a/v?x=1", "versionNumberUrlDev": "http://b/v?x=1", "pingUrl": "http://a/p",
              "pingUrlDev": "http://b/p", "logCollectorHost": "logs.test", "storePageUrl": "http://store/v",
              "test4KFile": "clips/t4k.mp4", "launchedFromVrHome": false,
            }
            """, "s.json");
        Assert.Equal(("http://a/m.json", "http://b/m.json", true), (s.metaDataUrl, s.metaDataUrlTestSite, s.useDevelopmentSite));
        Assert.Equal(("http://a/v?x=1", "http://b/v?x=1"), (s.versionNumberUrl, s.versionNumberUrlDev));
        Assert.Equal(("http://a/p", "http://b/p"), (s.pingUrl, s.pingUrlDev));
        Assert.Equal(("logs.test", "http://store/v", "clips/t4k.mp4"), (s.logCollectorHost, s.storePageUrl, s.test4KFile));
    }

    /// <summary>
    /// Keys are matched with their case: "metadataurl" is refused with a hint at the right
    /// spelling, while "server" is simply reported as unknown. A key given twice is an error too,
    /// so neither value silently wins.
    /// </summary>
    [Theory]
    [InlineData("{ \"metaDataUrl\": ", "not valid JSON")] // cut short
    [InlineData("[1, 2]", "expected a JSON object")] // not an object
    [InlineData("{ \"metadataurl\": \"x\" }", "did you mean \"metaDataUrl\"")] // wrong case
    [InlineData("{ \"server\": \"x\" }", "unknown key \"server\"")] // unknown key
    [InlineData("{ \"pingUrl\": 5 }", "\"pingUrl\" must be a string")] // number for a text
    [InlineData("{ \"useDevelopmentSite\": \"yes\" }", "\"useDevelopmentSite\" must be true or false")] // text for a flag
    [InlineData("{ \"pingUrl\": \"http://a/p\", \"pingUrl\": \"http://b/p\" }", "appears twice")] // duplicate
    public void Parse_BadFile_NamesTheFileAndTheProblem(string json, string expected)
    {
        // Assert.Throws accepts exactly this type, so a JsonException escaping from the parser
        // would fail the cut-short row.
        var ex = Assert.Throws<UsageException>(() => SettingsFile.Parse(json, "my.json"));
        Assert.Contains("my.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("metaDataUrl", "127.0.0.1:8360/master.json", "absolute http or https address")] // no scheme
    [InlineData("metaDataUrl", "/srv/catalogue/master.json", "absolute http or https address")] // a local path
    [InlineData("metaDataUrlTestSite", "ftp://dev.test/master.json", "absolute http or https address")] // another scheme
    [InlineData("versionNumberUrl", "file:///srv/version.json", "absolute http or https address")] // a local file
    [InlineData("versionNumberUrlDev", "http:///version.json", "absolute http or https address")] // no host
    [InlineData("pingUrl", "http://a.test/ping#x", "without a #fragment")] // a fragment would swallow the query
    [InlineData("pingUrlDev", "ping", "absolute http or https address")] // relative
    [InlineData("storePageUrl", "javascript:alert(1)", "absolute http or https address")] // opened in the browser
    [InlineData("logCollectorHost", "http://logs.test/?a=1", "host name")] // a query: forwarding would be off
    [InlineData("logCollectorHost", "ftp://logs.test", "host name")] // another scheme
    [InlineData("test4KFile", "/opt/clips/t4k.mp4", "inside the app's assets folder")] // absolute path
    [InlineData("test4KFile", "http://a.test/t4k.mp4", "inside the app's assets folder")] // an address
    [InlineData("test4KFile", "../t4k.mp4", "inside the app's assets folder")] // out of the folder
    [InlineData("test4KFile", "clips//t4k.mp4", "inside the app's assets folder")] // an empty segment
    public void Parse_UnusableValue_NamesTheFileTheKeyAndTheValue(string key, string value, string expected)
    {
        // In a $$ string only doubled braces are holes, so the single ones stay JSON: key
        // pingUrlDev and value ping give { "pingUrlDev": "ping" }. The value is pasted in
        // unescaped, so a new row must not contain a quote or a backslash.
        var ex = Assert.Throws<UsageException>(() => SettingsFile.Parse($$"""{ "{{key}}": "{{value}}" }""", "my.json"));
        Assert.StartsWith($"Settings file my.json: \"{key}\" must be", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.EndsWith($"(got \"{value}\").", ex.Message);
    }

    [Fact]
    public void Parse_EmptyAndPaddedValues_AreNotConfiguredAndTrimmed()
    {
        // Empty and blank strings mean "not configured" and pass the address and host checks that
        // would refuse them as values. Trimming comes before those checks and is kept in the
        // result: " " is stored as "".
        var s = SettingsFile.Parse(
            """{ "metaDataUrl": " http://a.test/m.json ", "pingUrl": "", "logCollectorHost": " ", "test4KFile": "t4k.mp4", "storePageUrl": "https://store.test/v?id=1" }""",
            "s.json");
        Assert.Equal(("http://a.test/m.json", "", ""), (s.metaDataUrl, s.pingUrl, s.logCollectorHost));
        Assert.Equal(("t4k.mp4", "https://store.test/v?id=1"), (s.test4KFile, s.storePageUrl));
    }

    [Fact]
    public void Load_MissingFile_IsAUsageError()
    {
        // The new GUID names a folder that does not exist, so the failure to open the file has to
        // come out as a UsageException and not as an IO exception.
        var ex = Assert.Throws<UsageException>(() => SettingsFile.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.json")));
        Assert.Contains("cannot be read", ex.Message);
    }
}
