/*
 * Starts an offline app with given settings, asks for the start-up report and checks its lines by
 * position: 0 holds the addresses, 1 the log collector, 2 the 4K test clip. A temporary folder
 * plays the assets folder; xUnit builds a new instance for each case, so each has its own folder,
 * removed in Dispose.
 */
using Veltaro.App.Scene;
using Veltaro.Desktop.Hosting;
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.Desktop;

public sealed class StartupReportTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly string assets = Path.Combine(Path.GetTempPath(), "veltaro-assets-" + Guid.NewGuid().ToString("N"));

    public StartupReportTests() => Directory.CreateDirectory(assets);

    public void Dispose()
    {
        app.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    [Fact]
    public void Lines_NameTheAddressesAsTheBackendAsksForThem()
    {
        var lines = Report(new AppSettings
        {
            metaDataUrl = "http://prod.test/m.json", versionNumberUrl = "http://prod.test/v.json", pingUrl = "http://prod.test/ping",
            metaDataUrlTestSite = "http://dev.test/m.json", versionNumberUrlDev = "http://dev.test/v.json?p=1", useDevelopmentSite = true,
            logCollectorHost = "logs.test",
        });

        // The version is joined with "?" to an address without a query and with "&" to one that
        // has a query. The development ping address is not set and shows as (none), although
        // pingUrl has a value.
        Assert.Equal(
            (LogKind.Log, "Addresses in use (development site): master file http://dev.test/m.json?version=1.0.0, version file http://dev.test/v.json?p=1&version=1.0.0, probe (none)"),
            lines[0]);
        Assert.Equal((LogKind.Log, "Log messages are posted to https://logs.test/zunqdev/log.php"), lines[1]);
    }

    [Theory]
    [InlineData("", false, "No 4K test clip is configured")] // nothing to test: 4K stays
    [InlineData("t4k.mp4", true, "4K test clip: t4k.mp4 in")] // in the assets folder
    [InlineData("t4k.mp4", false, "The 4K test clip t4k.mp4 is not in")] // missing: the test will fail
    public void Lines_SayWhetherThe4KTestClipIsThere(string clip, bool present, string expected)
    {
        if (present)
        {
            // One byte is enough, as the report looks for the file and not for a playable video.
            File.WriteAllBytes(Path.Combine(assets, clip), [0]);
        }

        var (kind, text) = Report(AppSettings.ForServer("http://127.0.0.1:1") with { test4KFile = clip })[2];
        Assert.StartsWith(expected, text);
        Assert.Equal(clip.Length > 0 && !present ? LogKind.Warning : LogKind.Log, kind);
    }

    private IReadOnlyList<(LogKind Kind, string Text)> Report(AppSettings settings)
    {
        // The settings go in before the start, and the backend is fetched after it, so the report
        // and the app work from the same addresses.
        app.Settings = settings;
        app.Offline().Start();
        return StartupReport.Lines(settings, app.Refs.backend, assets);
    }
}
