/*
 * Checks that a download or delete that fails leaves a message on screen naming the media and the
 * cause. A test first prepares the data folder or the media address, then calls Start, which
 * builds the app scene with a fake catalogue and the real download service. DownloadAsync then
 * triggers the download and steps the app's simulated clock while the bytes move in real time, and
 * the test reads the result through Message and Entry. Mount has to come before Start, and Start
 * before anything that reads refs. DisposeAsync undoes this in order: service, mount, then fakes
 * and server.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Scene;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine;
using Veltaro.Engine.Testing;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// The app on fakes, but with the real download service against a real server and a real data folder
/// that runs out of room or turns read-only: each failure ends in a message naming the media and the cause.
/// The full and read-only folders are small tmpfs mounts, so those cases need root; without it they are skipped.
/// </summary>
public sealed class DownloadFailureMessageTests : IAsyncLifetime
{
    /// <summary>
    /// The fake handler installed in Start answers requests to this address, so nothing has to
    /// listen on the port.
    /// </summary>
    private const string Catalogue = "http://127.0.0.1:9";
    private const string MountNeeded = "The data folder is played by a small tmpfs mount here, which needs root (and mount).";

    private readonly HttpClient http = new();
    private readonly World world = new();
    private readonly FakePlatform fakes;
    private ServedFolder site = null!;
    /// <summary>
    /// Stays null when a test is skipped before it reaches Start, so DisposeAsync has to check it.
    /// </summary>
    private HttpBackgroundDownloads? service;
    private SceneRefs refs = null!;
    /// <summary>
    /// Set by Mount and read by DisposeAsync, so that a folder that was never mounted is not
    /// unmounted.
    /// </summary>
    private bool mounted;

    /// <summary>
    /// The two lambdas read the world at the moment they are called, so the fakes follow its clock
    /// and frame count as the tests advance them.
    /// </summary>
    public DownloadFailureMessageTests() => fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);

    private string Data => fakes.App.PersistentDataPath;

    /// <summary>
    /// Goes through refs, which is null until Start has built the scene.
    /// </summary>
    private DownloadProblemMessage Message => refs.downloadManager.downloadProblemMessage!;

    public async Task InitializeAsync() => site = await ServedFolder.StartAsync();

    public async Task DisposeAsync()
    {
        if (service is not null)
        {
            // The service goes before the unmount, so it is no longer working in the folder when
            // that is taken away.
            await service.DisposeAsync();
        }

        if (mounted)
        {
            // The lazy form (-l) detaches the folder even if something still holds a file in it
            // open.
            Run("umount", "-l", Data);
        }

        fakes.Dispose();
        http.Dispose();
        await site.DisposeAsync();
    }

    [SkippableFact]
    public async Task FullDisk_SaysThereIsNoRoom_AndTheDownloadsPartIsGone()
    {
        // Mounted before Start, so the app finds the small folder from its first access. A mount
        // put over it later would hide whatever the app had already written.
        Requires.That(Mount("size=1m"), MountNeeded);

        // 3,000,000 bytes cannot fit in a mount of 1 MiB (1,048,576 bytes), so the write fails
        // partway through the file.
        site.Write("media/big.mp4", Pattern(3_000_000));
        Start(("big", "Big Valley", site.Host.UrlFor("/media/big.mp4")));

        await DownloadAsync("big");

        Assert.Equal(DownloadProblem.DiskFull, Message.Shown);
        Assert.Contains("“Big Valley”", Message.body!.text, StringComparison.Ordinal);
        Assert.Contains("free space", Message.body.text, StringComparison.Ordinal);
        // A part left behind would be far larger than this limit, while the app's own small files
        // in the folder may stay.
        Assert.DoesNotContain(Directory.GetFiles(Data), f => new FileInfo(f).Length > 100_000);
    }

    [SkippableFact]
    public async Task ReadOnlyFolder_TheDownloadAndTheDeleteSaySo_AndTheStoredMediaStays()
    {
        // 4 MiB holds both files of 200,000 bytes with room to spare, so a failure here comes from
        // the read-only state and not from lack of space.
        Requires.That(Mount("size=4m"), MountNeeded);

        site.Write("media/a.mp4", Pattern(200_000));
        site.Write("media/b.mp4", Pattern(200_000, seed: 1));
        Start(("a", "First", site.Host.UrlFor("/media/a.mp4")), ("b", "Second", site.Host.UrlFor("/media/b.mp4")));
        await DownloadAsync("a");
        // Guards the set-up: without a stored first entry, the delete further down would prove
        // nothing.
        Assert.True(Entry("a").dataDownloadedToDevice, "the first download did not succeed on the writable folder");
        // A remount changes the options of the mounted file system and keeps its contents, so the
        // first entry's file is still there afterwards.
        Assert.True(Run("mount", "-o", "remount,ro", Data), "the folder could not be made read-only");

        await DownloadAsync("b");
        Assert.Equal(DownloadProblem.FolderNotWritable, Message.Shown);
        Assert.Equal("Download failed", Message.title!.text);
        Assert.Contains("“Second”", Message.body!.text, StringComparison.Ordinal);
        Assert.Contains("read-only", Message.body.text, StringComparison.Ordinal);

        // Hides the message of the failed download, so that seeing it active again below can only
        // come from the delete.
        Message.gameObject.SetActive(false);
        world.MakeCurrent();
        refs.downloadManager.destroyDownloadedData(Index("a"));
        Assert.True(Message.gameObject.activeSelf);
        Assert.Equal("Couldn't delete", Message.title.text);
        Assert.Contains("“First”", Message.body.text, StringComparison.Ordinal);
        Assert.Contains("read-only", Message.body.text, StringComparison.Ordinal);
        // A refused delete must leave the entry and its file in agreement: still marked as
        // downloaded, and still on disk.
        Assert.True(Entry("a").dataDownloadedToDevice);
        Assert.True(File.Exists(Path.Join(Data, "a_video.mp4")));
    }

    [Fact]
    public async Task DeadMediaHost_SaysTheServerStoppedAnswering()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The system picked this free port. Once the listener stops, connections to it are
        // refused.
        int closed = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Start(("gone", "Gone Host", $"http://127.0.0.1:{closed}/media/gone.mp4"));

        await DownloadAsync("gone");

        Assert.Equal(DownloadProblem.HostUnreachable, Message.Shown);
        Assert.Contains("“Gone Host”", Message.body!.text, StringComparison.Ordinal);
        Assert.Contains("stopped answering", Message.body.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// True when the program ran and exited with code 0. A program that cannot be started, for
    /// example because it is not installed, gives false instead of an exception.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The &amp;&amp; keeps mount from running for other users, and the assignment records the
    /// outcome for DisposeAsync. A false result makes the calling test skip.
    /// </summary>
    private bool Mount(string options) => mounted = Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Data);

    private V_VideoData Entry(string id) => refs.gameManager.findVideoInVideoDataList(id)!;

    private int Index(string id) => refs.gameManager.findUniqueIDInDataList(id);

    /// <summary>The app, with its catalogue on the fake HTTP table and its downloads on the real service.</summary>
    private void Start(params (string Id, string Name, string Url)[] items)
    {
        var list = new JsonArray();
        foreach (var (id, name, url) in items)
        {
            // The three media addresses are the same, so whichever variant the app picks leads to
            // the file the test prepared.
            list.Add(new JsonObject
            {
                ["UniqueID"] = id,
                ["videoName"] = name,
                ["mp4Url"] = url,
                ["mp4Url2K"] = url,
                ["streamUrl"] = url,
                ["shortThumbnailUrl"] = Catalogue + "/thumbs/" + id + ".png",
                ["runtime"] = "1:00",
                ["link"] = new JsonObject { ["url"] = "https://example.org/" + id, ["text"] = "More" },
                ["videoOrImage"] = "video",
                ["versionNumber"] = "1.0",
                ["tags"] = "valley",
                ["stereopacking"] = "none",
            });
        }

        var category = new JsonObject { ["UniqueID"] = "c", ["videoName"] = "All", ["ItemIDs"] = new JsonArray([.. items.Select(i => (JsonNode)JsonValue.Create(i.Id))]) };
        string master = new JsonObject { ["Categories"] = new JsonArray(category), ["Items"] = list }.ToJsonString();
        // Serves the app's own requests: the ping succeeds, the catalogue is the JSON built above,
        // and the rest, thumbnails included, gets 404. Media downloads bypass it, because the
        // service uses the real HttpClient.
        fakes.Http.Handler = request =>
            request.Url.EndsWith("/ping", StringComparison.Ordinal) ? FakeHttpResponse.Status(204)
            : request.Url.Contains("master.json", StringComparison.Ordinal) ? FakeHttpResponse.Text(master)
            : FakeHttpResponse.Status(404);
        // With a retry time of zero the first failure is final, so a test does not wait through
        // retries.
        service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        world.Platform = fakes.Services with { Downloads = service };
        refs = AppScene.Build(world, AppSettings.ForServer(Catalogue));
        Assert.True(world.StepUntil(() => refs.gameManager.initialCheckCompleted && !refs.splashScreen.activeSelf, maxSeconds: 10), "the start-up did not finish");
        world.Advance(1);
        // A missing entry would make later lookups fail obscurely, so the logged warnings are put
        // into this failure text.
        Assert.True(refs.gameManager.videoDataList.Count == items.Length, "catalogue not built: " + string.Join(" | ", fakes.Log.TextsOf(Veltaro.Engine.Platform.LogKind.Warning)));
        refs.mediaManager.ableToPlay4K = false;
    }

    /// <summary>Starts the download of the entry and steps the app until it has ended one way or the other.</summary>
    private async Task DownloadAsync(string id)
    {
        world.MakeCurrent();
        refs.downloadManager.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(Index(id));

        // The app's tenth of a second at every look, while the real transfer runs in real time.
        await Poll.UntilAsync(
            () =>
            {
                world.MakeCurrent();
                world.Advance(0.1);
                return !refs.downloadManager.currentlyDownloadingSomeMedia;
            },
            TimeSpan.FromSeconds(20),
            $"the download of {id} to end");
        // Steps the app a little further after the download flag has dropped, so its reaction,
        // such as the message, is in place before the caller looks.
        world.Advance(1.5);
    }
}
