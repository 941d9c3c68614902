using Veltaro.Desktop.Cli;

namespace Veltaro.Tests.Desktop;

public class SettingsFileTests
{
    [Fact]
    public void Parse_EveryKey_MapsOntoTheAppSettings()
    {
        var s = SettingsFile.Parse(
            """
            {
              // comments and trailing commas are allowed
              "metaDataUrl": "http://a/m.json", "metaDataUrlTestSite": "http://b/m.json", "useDevelopmentSite": true,
              "versionNumberUrl": "http://a/v?x=1", "versionNumberUrlDev": "http://b/v?x=1", "pingUrl": "http://a/p",
              "pingUrlDev": "http://b/p", "logCollectorHost": "logs.test", "storePageUrl": "http://store/v",
              "test4KFile": "http://a/t.mp4", "launchedFromVrHome": false,
            }
            """, "s.json");
        Assert.Equal(("http://a/m.json", "http://b/m.json", true), (s.metaDataUrl, s.metaDataUrlTestSite, s.useDevelopmentSite));
        Assert.Equal(("http://a/v?x=1", "http://b/v?x=1"), (s.versionNumberUrl, s.versionNumberUrlDev));
        Assert.Equal(("http://a/p", "http://b/p"), (s.pingUrl, s.pingUrlDev));
        Assert.Equal(("logs.test", "http://store/v", "http://a/t.mp4"), (s.logCollectorHost, s.storePageUrl, s.test4KFile));
    }

    [Theory]
    [InlineData("{ \"metaDataUrl\": ", "not valid JSON")] // cut short
    [InlineData("[1, 2]", "expected a JSON object")] // not an object
    [InlineData("{ \"metadataurl\": \"x\" }", "did you mean \"metaDataUrl\"")] // wrong case
    [InlineData("{ \"server\": \"x\" }", "unknown key \"server\"")] // unknown key
    [InlineData("{ \"pingUrl\": 5 }", "\"pingUrl\" must be a string")] // number for a text
    [InlineData("{ \"useDevelopmentSite\": \"yes\" }", "\"useDevelopmentSite\" must be true or false")] // text for a flag
    [InlineData("{ \"pingUrl\": \"a\", \"pingUrl\": \"b\" }", "appears twice")] // duplicate
    public void Parse_BadFile_NamesTheFileAndTheProblem(string json, string expected)
    {
        var ex = Assert.Throws<UsageException>(() => SettingsFile.Parse(json, "my.json"));
        Assert.Contains("my.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Load_MissingFile_IsAUsageError()
    {
        var ex = Assert.Throws<UsageException>(() => SettingsFile.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.json")));
        Assert.Contains("cannot be read", ex.Message);
    }
}
