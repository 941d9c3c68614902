/*
 * Checks how command-line options, a settings file and the environment become a launch plan, and
 * how the data folder is chosen, prepared and locked. Resolve builds the settings and decides
 * whether the demo server starts; DataFolderFor only works out a path. PrepareDataFolder and
 * LockDataFolder touch the disk, in that order, and report trouble as a UsageException whose
 * message is meant for the user. Environment lookups go through a function, so the machine's own
 * variables do not affect the results.
 */
using Veltaro.Desktop.Cli;

namespace Veltaro.Tests.Desktop;

public sealed class LaunchPlanTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each gets its own folder,
    /// created by the constructor and deleted with all its content by Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "veltaro-plan-" + Guid.NewGuid().ToString("N"));

    public LaunchPlanTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Resolve_Server_SetsTheSixAddresses()
    {
        // The address ends in a slash here and has none in the next test; both must give exactly
        // one slash before the file name.
        var plan = LaunchPlan.Resolve(new LaunchOptions { Server = "http://127.0.0.1:8360/cat/" }, NoEnvironment);
        var s = plan.Settings;
        Assert.False(plan.StartDemoServer);
        Assert.Equal("http://127.0.0.1:8360/cat/master.json", s.metaDataUrl);
        // With no settings file, the development addresses are filled in from the same server, so
        // switching to the development site still reaches it.
        Assert.Equal(s.metaDataUrl, s.metaDataUrlTestSite);
        Assert.Equal("http://127.0.0.1:8360/cat/version.json?platform=desktop", s.versionNumberUrl);
        Assert.Equal(s.versionNumberUrl, s.versionNumberUrlDev);
        Assert.Equal("http://127.0.0.1:8360/cat/ping", s.pingUrl);
        Assert.Equal(s.pingUrl, s.pingUrlDev);
    }

    [Fact]
    public void Resolve_ServerWithSettingsFile_KeepsTheFilesDevelopmentAddressesAndOtherKeys()
    {
        // The file sets two of the three development addresses. Those are kept, while the missing
        // versionNumberUrlDev is filled from the server; the main addresses come from the server
        // in any case.
        var path = Write("""{ "metaDataUrlTestSite": "http://dev.test/m.json", "pingUrlDev": "http://dev.test/p", "useDevelopmentSite": true, "storePageUrl": "http://store.test/v" }""");
        var s = LaunchPlan.Resolve(new LaunchOptions { Server = "http://127.0.0.1:1", SettingsPath = path }, NoEnvironment).Settings;
        Assert.Equal("http://127.0.0.1:1/master.json", s.metaDataUrl);
        Assert.Equal("http://dev.test/m.json", s.metaDataUrlTestSite);
        Assert.Equal("http://dev.test/p", s.pingUrlDev);
        Assert.Equal("http://127.0.0.1:1/version.json?platform=desktop", s.versionNumberUrlDev);
        Assert.True(s.useDevelopmentSite);
        Assert.Equal("http://store.test/v", s.storePageUrl);
    }

    [Theory]
    [InlineData(null, null, true)] // nothing configured: the demo
    [InlineData(null, true, true)] // --demo
    [InlineData("http://127.0.0.1:2", null, false)] // --server
    public void Resolve_ChoosesTheDemoServerOnlyWithoutAServer(string? server, bool? demo, bool expectDemo) =>
        Assert.Equal(expectDemo, LaunchPlan.Resolve(new LaunchOptions { Server = server, Demo = demo ?? false }, NoEnvironment).StartDemoServer);

    [Fact]
    public void Resolve_SettingsFileWithMasterAddress_NeedsNoDemo()
    {
        // A master address in the file counts as a configured catalogue, just as a server option
        // does, so the demo is not started.
        var path = Write("""{ "metaDataUrl": "http://127.0.0.1:3/master.json" }""");
        Assert.False(LaunchPlan.Resolve(new LaunchOptions { SettingsPath = path }, NoEnvironment).StartDemoServer);
    }

    /// <summary>
    /// The file names are appended to the server address, so it must be an absolute http address
    /// without a query: after "?a=1" they would end up in the query instead of the path.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")] // not http
    [InlineData("127.0.0.1:8360")] // no scheme
    [InlineData("http://127.0.0.1/?a=1")] // query
    [InlineData("file:///etc")] // local files
    public void Resolve_BadServer_IsAUsageError(string server) =>
        Assert.Throws<UsageException>(() => LaunchPlan.Resolve(new LaunchOptions { Server = server }, NoEnvironment));

    /// <summary>
    /// The two options contradict each other, and the user is told so instead of one silently
    /// winning.
    /// </summary>
    [Fact]
    public void Resolve_ServerAndDemo_IsAUsageError() =>
        Assert.Throws<UsageException>(() => LaunchPlan.Resolve(new LaunchOptions { Server = "http://127.0.0.1:2", Demo = true }, NoEnvironment));

    [Theory]
    [InlineData("/data/x", "/xdg", "/home/u", "/data/x")] // --data-dir wins
    [InlineData(null, "/xdg", "/home/u", "/xdg/veltaro")] // XDG_DATA_HOME
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/veltaro")] // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, "/home/u", "/home/u/.local/share/veltaro")] // the default
    public void DataFolderFor_FollowsTheFlagThenXdg(string? dataDir, string? xdg, string home, string expected)
    {
        // Any other variable reads as unset, so the result can depend only on these two.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, LaunchPlan.DataFolderFor(dataDir, Env));
    }

    [Fact]
    public void Resolve_VrHome_SetsTheLaunchFlag() =>
        Assert.True(LaunchPlan.Resolve(new LaunchOptions { VrHome = true }, NoEnvironment).Settings.launchedFromVrHome);

    [Fact]
    public void PrepareDataFolder_MissingFolder_IsCreatedAndLeftEmpty()
    {
        // Two levels are missing, so the parents have to be created as well.
        var data = Path.Combine(folder, "a", "b");
        LaunchPlan.PrepareDataFolder(data);
        Assert.True(Directory.Exists(data));
        // Whatever is done to find out whether the folder can be written must leave nothing
        // behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
    }

    [Fact]
    public void PrepareDataFolder_UnderAFile_CannotBeCreated()
    {
        // A regular file stands where a parent folder is needed, so creation fails whatever rights
        // the user has.
        var file = Write("{}");
        var ex = Assert.Throws<UsageException>(() => LaunchPlan.PrepareDataFolder(Path.Combine(file, "data")));
        Assert.Contains("cannot be created", ex.Message);
        Assert.Contains("--data-dir", ex.Message);
    }

    [Fact]
    public void PrepareDataFolder_ReadOnlyFolder_IsOneMessageNamingItAndTheWayOut()
    {
        using var readOnly = ReadOnlyFolder.TryCreate(folder);
        // Where no read-only folder could be made there is nothing to check, and the test ends
        // without asserting.
        if (readOnly is null)
        {
            return;
        }

        var ex = Assert.Throws<UsageException>(() => LaunchPlan.PrepareDataFolder(readOnly.Path));
        Assert.StartsWith($"The data folder {readOnly.Path} cannot be written (", ex.Message);
        Assert.Contains("choose another with --data-dir DIR", ex.Message);
        // The user should read about the folder they chose, not about a temporary file used for
        // the attempt.
        Assert.DoesNotContain(".tmp", ex.Message);
    }

    [Fact]
    public void LockDataFolder_HeldByARun_ASecondRunStopsWithOneMessage_AndTakesItOnceTheFirstHasEnded()
    {
        var data = Path.Combine(folder, "data");
        LaunchPlan.PrepareDataFolder(data);

        // The lock lasts as long as the returned object, so the using block plays the first run.
        // The second attempt comes from the same process and must be refused all the same.
        using (LaunchPlan.LockDataFolder(data))
        {
            var ex = Assert.Throws<UsageException>(() => LaunchPlan.LockDataFolder(data));
            Assert.Equal($"The data folder {data} is in use by another Veltaro 360 that is running. Close that one first, or choose another folder with --data-dir DIR.", ex.Message);
        }

        using var next = LaunchPlan.LockDataFolder(data);
        // Checked while the second lock is still held: the lock file is the only entry, so taking
        // the lock twice leaves no other files in the data folder.
        Assert.Equal([LaunchPlan.LockFileName], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName));
    }

    /// <summary>
    /// HOME is the one variable given, since the default data folder is built from it.
    /// </summary>
    private static string? NoEnvironment(string name) => name == "HOME" ? "/home/test" : null;

    /// <summary>
    /// Each file gets a random name, so a test can write several without overwriting one; Dispose
    /// removes them with the folder.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }
}
