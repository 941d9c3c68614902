/*
 * Runs the real download service against a local server told to cut, refuse, stall or change its
 * answers, and checks three things: the operation's state, the files on disk and the requests the
 * server saw. A typical test sets a fault, starts a download into Data, waits for it to pause or
 * end, then compares the file with source and reads the Range headers through Gets. Those headers
 * tell whether a part was continued or dropped. Tests on restarts use a second service over the
 * same folder, and tests on outages put a CuttingProxy in between.
 */
using System.Diagnostics;
using Veltaro.DemoServer;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>The download service against the demo server's fault switches, on real loopback sockets.</summary>
public sealed class HttpBackgroundDownloadsTests : IAsyncLifetime
{
    private const string FilePath = "/media/clip.mp4";
    /// <summary>
    /// With cuts at 300,000 bytes, the file takes three answers: 300,000, 300,000 and the last
    /// 200,000.
    /// </summary>
    private const int Length = 800_000;

    private readonly HttpClient http = new();
    private readonly byte[] source = Pattern(Length);
    private ServedFolder site = null!;

    /// <summary>
    /// Does not exist at first; tests that place files in it before a download create it
    /// themselves.
    /// </summary>
    private string Data => Path.Combine(site.Folder.Path, "data");

    private string Url => site.Host.UrlFor(FilePath);

    private string Destination => Path.Combine(Data, "clip.mp4");

    public async Task InitializeAsync()
    {
        site = await ServedFolder.StartAsync();
        // The leading slash belongs to the request path and is removed to get a path relative to
        // the served folder.
        site.Write(FilePath.TrimStart('/'), source);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await site.DisposeAsync();
    }

    [Fact]
    public async Task Start_AnswersCut_ContinuesByItselfWithValidatedRanges()
    {
        // Asked with HEAD, which Gets leaves out, so the list of requests below holds the
        // download's own.
        string etag = await ETagAsync();
        // Two answers are cut, so the download needs two continuations and the third answer runs
        // to the end.
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 2);
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromSeconds(30)));

        IBackgroundDownload download = await DoneAsync(service.Start(Options(Url, Data)));

        AssertSucceeded(download);
        Assert.Equal(Destination, download.DestinationPath);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        DemoRequest[] gets = Gets();
        Assert.Equal([null, "bytes=300000-", "bytes=600000-"], gets.Select(r => r.Range));
        // If-Range makes the server send the range only while the ETag still matches, and the
        // whole file otherwise. The first request has no part to protect and carries neither
        // header.
        Assert.Equal([null, etag, etag], gets.Select(r => r.IfRange));
        Assert.Equal([Destination], Directory.GetFiles(Data)); // no working file or validators left behind
    }

    [Fact]
    public async Task StartOrContinue_AfterFailureAndRestart_ContinuesThePartialFile()
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        // No retry time, so the cut ends the download as failed and leaves its part on disk.
        await using (var first = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero)))
        {
            IBackgroundDownload failed = await DoneAsync(first.Start(Options(Url, Data)));

            Assert.Equal(BackgroundDownloadStatus.Failed, failed.Status);
            Assert.StartsWith("The connection was lost and did not come back", failed.Error, StringComparison.Ordinal);
            Assert.False(File.Exists(Destination));
            // The part must outlive the failure and the disposal of its service, since the second
            // service below continues from it.
            Assert.Equal(300_000, new FileInfo(WorkingFile(Url, Data)).Length);
        }

        // A new service, as after the app was closed and opened again.
        await using var second = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        IBackgroundDownload download = await DoneAsync(second.StartOrContinue(Options(Url, Data)));

        AssertSucceeded(download);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        Assert.Equal("bytes=300000-", Gets()[^1].Range);
    }

    /// <summary>
    /// Reasons not to build on an existing part. The first two show in the server's answer to a
    /// range request; the last two are known from the disk before a request is made.
    /// </summary>
    public enum Untrusted
    {
        ServerIgnoresRange,
        FileChangedOnServer,
        ValidatorsDamaged,
        ValidatorsMissing,
    }

    [Theory]
    [InlineData(Untrusted.ServerIgnoresRange, "bytes=300000-")] // asked for the rest, got 200 and the whole file
    [InlineData(Untrusted.FileChangedOnServer, "bytes=300000-")] // If-Range no longer holds: the new file comes whole
    [InlineData(Untrusted.ValidatorsDamaged, null)] // nothing to check a range with: not even asked
    [InlineData(Untrusted.ValidatorsMissing, null)]
    public async Task StartOrContinue_PartialFileCannotBeTrusted_StartsOverFromZero(Untrusted why, string? lastRange)
    {
        // Cut once, so the first download leaves a part of 300,000 bytes and the next answer is
        // complete.
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        await DoneAsync(service.Start(Options(Url, Data)));
        // The validators lie beside the working file, under its name with .json added.
        string sidecar = WorkingFile(Url, Data) + ".json";
        // The cases that damage or delete the validators would test nothing if the file were not
        // there.
        Assert.True(File.Exists(sidecar));
        byte[] expected = source;
        switch (why)
        {
            case Untrusted.ServerIgnoresRange:
                site.Host.Faults.SetIgnoreRange(FilePath);
                break;
            case Untrusted.FileChangedOnServer:
                // Same length but shifted content, so the size cannot give the change away and a
                // mix of old and new bytes fails the comparison.
                expected = Pattern(Length, seed: 7);
                site.Write(FilePath.TrimStart('/'), expected);
                site.Host.Faults.ChangeETag(FilePath);
                break;
            case Untrusted.ValidatorsDamaged:
                // JSON that breaks off in the middle and has a number where the address belongs.
                await File.WriteAllTextAsync(sidecar, "{\"url\": 5");
                break;
            case Untrusted.ValidatorsMissing:
                File.Delete(sidecar);
                break;
        }

        IBackgroundDownload download = await DoneAsync(service.StartOrContinue(Options(Url, Data)));

        AssertSucceeded(download);
        Assert.Equal(expected, await File.ReadAllBytesAsync(Destination)); // not the old part with a whole body after it
        // Null means that the last request asked for the whole file.
        Assert.Equal(lastRange, Gets()[^1].Range);
    }

    [Fact]
    public async Task StartOrContinue_WorkingFileAlreadyWhole_ChecksTheServerThenFinishes()
    {
        // The app stopped after the last byte but before the rename.
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        await DoneAsync(service.Start(Options(Url, Data)));
        // Adds the missing 500,000 bytes by hand, giving a working file of the full 800,000 that
        // was never renamed.
        await using (var working = new FileStream(WorkingFile(Url, Data), FileMode.Append))
        {
            await working.WriteAsync(source.AsMemory(300_000));
        }

        // Requests made before this point belong to the preparation and are skipped below.
        int before = site.Host.Requests.Count;
        IBackgroundDownload download = await DoneAsync(service.StartOrContinue(Options(Url, Data)));

        AssertSucceeded(download);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        // A range starting at 800,000 lies just past the last byte, so it can bring no data. The
        // HEAD that follows lets the service check the file's state on the server without fetching
        // it again.
        Assert.Equal([("GET", "bytes=800000-"), ("HEAD", null)], site.Host.Requests.Skip(before).Select(r => (r.Method, r.Range)));
    }

    [Theory]
    [InlineData(0, 404, false)] // no such file
    [InlineData(500, 500, false)]
    [InlineData(403, 403, false)]
    [InlineData(503, 503, true)] // a server briefly unable to answer is waited for, then reported
    public async Task Start_ErrorStatus_FailsWithTheStatusAndLeavesNoFile(int fault, int expected, bool retried)
    {
        // Fault 0 means that no fault is set: the address names a file that was never written, and
        // the server answers 404 by itself.
        string url = fault == 0 ? site.Host.UrlFor("/media/missing.mp4") : Url;
        if (fault != 0)
        {
            site.Host.Faults.SetStatus(FilePath, fault);
        }

        // 300 ms leaves room for retries after the short delays of Quick, so a single GET shows
        // that the status was judged final and not that time ran out.
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromMilliseconds(300)));
        IBackgroundDownload download = await DoneAsync(service.Start(Options(url, Data)));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.Contains($"HTTP {expected}", download.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(download.DestinationPath));
        Assert.Equal(retried, Gets(new Uri(url).AbsolutePath).Length > 1);
    }

    /// <summary>
    /// Three ways for a connection to fail: no listener at the port, a server that accepts but
    /// stays silent, and a relay that closes connections as they arrive.
    /// </summary>
    public enum Outage
    {
        Refused,
        NeverAnswers,
        DropsEveryConnection,
    }

    [Theory]
    [InlineData(Outage.Refused)]
    [InlineData(Outage.NeverAnswers)] // stalled: no headers within the stall time-out
    [InlineData(Outage.DropsEveryConnection)]
    public async Task Start_ConnectionNeverComesBack_FailsAfterTheRetryBudget(Outage outage)
    {
        await using var proxy = new CuttingProxy(site.Host.Port);
        string url = proxy.Via(Url);
        switch (outage)
        {
            case Outage.Refused:
                // Goes straight to a port without a listener, bypassing the proxy.
                url = new UriBuilder(Url) { Port = ClosedPort() }.Uri.AbsoluteUri;
                break;
            case Outage.NeverAnswers:
                site.Host.Faults.SetNeverAnswer(FilePath);
                break;
            case Outage.DropsEveryConnection:
                // Down before the download starts, so no attempt gets through to the server.
                proxy.GoDown();
                break;
        }

        TimeSpan budget = TimeSpan.FromMilliseconds(600);
        // The stall limit is well below the budget: a silent attempt is given up after 150 ms,
        // which leaves time within the 600 ms for a pause and further attempts.
        await using var service = new HttpBackgroundDownloads(http, Quick(budget, stall: TimeSpan.FromMilliseconds(150)));
        // Started before the download, so the measured time cannot come out shorter than the
        // service's own count.
        var clock = Stopwatch.StartNew();
        IBackgroundDownload download = service.Start(Options(url, Data));
        var seen = new HashSet<BackgroundDownloadStatus>();
        // Polls by hand instead of through DoneAsync, to collect the statuses passed on the way.
        // The shortest pause is 20 ms, so a look every 2 ms should catch it.
        await Poll.UntilAsync(
            () =>
            {
                seen.Add(download.Status);
                return download.IsDone;
            },
            TimeSpan.FromSeconds(20),
            () => $"the download to give up (it is {download.Status})",
            every: TimeSpan.FromMilliseconds(2));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.True(download.Error?.StartsWith("The connection was lost and did not come back", StringComparison.Ordinal), download.Error);
        Assert.Contains(BackgroundDownloadStatus.Paused, seen);
        // Giving up before the budget is spent would also end in Failed, so the time is checked
        // separately.
        Assert.True(clock.Elapsed >= budget, $"gave up after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Start_NetworkDownThenBack_ContinuesWhereItStopped()
    {
        await using var proxy = new CuttingProxy(site.Host.Port);
        // The relay counts the answer's headers too, so somewhat fewer than 250,000 bytes of the
        // file arrive.
        proxy.CutNextAfter(250_000, thenGoDown: true);
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromSeconds(20)));

        IBackgroundDownload download = service.Start(Options(proxy.Via(Url), Data));
        await UntilAsync(() => download.Status == BackgroundDownloadStatus.Paused, "the first retry pause");
        // Two dropped connections prove that retries were made and failed while the network was
        // down, without ending the download.
        await UntilAsync(() => proxy.Dropped >= 2, "two retries to meet the network down");
        // Read while the network is down, when no new bytes can arrive, so the number still holds
        // when the download continues.
        long partial = new FileInfo(WorkingFile(Url, Data)).Length;
        Assert.False(download.IsDone);
        Assert.InRange(partial, 1, 250_000);
        // The upper limit is 250,000 / 800,000 = 0.3125. A value above zero shows that progress is
        // kept during the pause.
        Assert.InRange(download.Progress, 0.001f, 250_000f / Length);
        proxy.ComeBack();
        await DoneAsync(download);

        AssertSucceeded(download);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        // Attempts dropped by the relay never reached the server, so it saw two requests, the
        // second starting exactly at the end of the part.
        Assert.Equal([null, $"bytes={partial}-"], Gets().Select(r => r.Range));
    }

    [Fact]
    public async Task Cancel_WhileWaitingToRetry_FailsAsCancelledAndKeepsThePartForLater()
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        // A first delay of 30 seconds holds the download in its pause, so the test can act on it
        // without racing a retry.
        var patient = Quick(TimeSpan.FromMinutes(1)) with { RetryDelays = [TimeSpan.FromSeconds(30)] };
        await using var service = new HttpBackgroundDownloads(http, patient);
        IBackgroundDownload download = service.Start(Options(Url, Data));
        await UntilAsync(() => download.Status == BackgroundDownloadStatus.Paused, "the retry pause");

        service.Cancel(download);

        // Checked without waiting: the operation is already final when Cancel returns.
        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.Equal("Cancelled", download.Error);
        // A cancelled operation is forgotten, so the next StartOrContinue makes a new one, which
        // picks up the part from the disk.
        Assert.Null(service.Find(Url));
        Assert.False(File.Exists(Destination));
        Assert.Equal(300_000, new FileInfo(WorkingFile(Url, Data)).Length);

        IBackgroundDownload resumed = await DoneAsync(service.StartOrContinue(Options(Url, Data)));
        AssertSucceeded(resumed);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        Assert.Equal("bytes=300000-", Gets()[^1].Range);
    }

    [Fact]
    public async Task StartAndStartOrContinue_SameAddress_ReplaceOrHandBackTheOperation()
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        var patient = Quick(TimeSpan.FromMinutes(1)) with { RetryDelays = [TimeSpan.FromSeconds(30)] };
        await using var service = new HttpBackgroundDownloads(http, patient);
        IBackgroundDownload first = service.Start(Options(Url, Data));
        await UntilAsync(() => first.Status == BackgroundDownloadStatus.Paused, "the retry pause");

        // An unfinished operation is handed back as the same object, so two callers share one
        // download.
        Assert.Same(first, service.StartOrContinue(Options(Url, Data)));
        // Start replaces instead: it cancels the unfinished operation for the address and begins a
        // new one.
        IBackgroundDownload fresh = service.Start(Options(Url, Data));
        Assert.Equal("Cancelled", first.Error);
        Assert.Same(fresh, service.Find(Url));
        await DoneAsync(fresh);

        AssertSucceeded(fresh);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        Assert.Null(Gets()[^1].Range); // a fresh start begins at zero
        Assert.Same(fresh, service.Find(Url)); // done operations are still found
        Assert.NotSame(fresh, service.StartOrContinue(Options(Url, Data))); // but not handed back
    }

    [Fact]
    public async Task StartOrContinue_WhileWaitingToRetry_TriesAgainAtOnce()
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        var patient = Quick(TimeSpan.FromMinutes(1)) with { RetryDelays = [TimeSpan.FromSeconds(30)] };
        await using var service = new HttpBackgroundDownloads(http, patient);
        IBackgroundDownload download = service.Start(Options(Url, Data));
        await UntilAsync(() => download.Status == BackgroundDownloadStatus.Paused, "the retry pause");

        Assert.Same(download, service.StartOrContinue(Options(Url, Data)));
        // The limit of 10 seconds is shorter than the 30-second delay, so finishing in time proves
        // that the pause was broken off.
        await DoneAsync(download, TimeSpan.FromSeconds(10));

        AssertSucceeded(download);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        // The continued attempt keeps the part: the second request starts at 300,000, not at zero.
        Assert.Equal([null, "bytes=300000-"], Gets().Select(r => r.Range));
    }

    [SkippableFact]
    public async Task Start_DiskFull_FailsWithAClearMessage_AndRemovesItsPartToFreeTheRoom()
    {
        // Linux fails writes to this device with the error of a full disk, so no real disk has to
        // be filled.
        Requires.That(File.Exists("/dev/full"), "The full disk is played by Linux's /dev/full, which this machine does not have.");

        Directory.CreateDirectory(Data);
        // The link stands where the service will write its part, so the service's own writes meet
        // the error. The folder has to exist before the link can be made.
        File.CreateSymbolicLink(WorkingFile(Url, Data), "/dev/full");
        // A generous retry time, so that the single GET below shows a decision not to retry and
        // not a spent budget.
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromSeconds(30)));

        IBackgroundDownload download = await DoneAsync(service.Start(Options(Url, Data)));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.StartsWith("The disk is full", download.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(Data)); // neither the part nor its validators
        Assert.False(File.Exists(Destination));
        Assert.Single(Gets()); // not retried: waiting does not free the disk
    }

    [Fact]
    public async Task Start_PartThenAFailureWaitingDoesNotMend_RemovesThePart()
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        var patient = Quick(TimeSpan.FromMinutes(1)) with { RetryDelays = [TimeSpan.FromSeconds(30)] };
        await using var service = new HttpBackgroundDownloads(http, patient);
        IBackgroundDownload download = service.Start(Options(Url, Data));
        await UntilAsync(() => download.Status == BackgroundDownloadStatus.Paused, "the retry pause");
        // Confirms that there is a part to remove; otherwise the empty folder at the end would
        // prove nothing.
        Assert.True(new FileInfo(WorkingFile(Url, Data)).Length >= 300_000);

        // The file is gone from the server: the retry is refused for good.
        File.Delete(Path.Combine(site.Root, FilePath.TrimStart('/')));
        // Cuts the 30-second pause short. It continues the same operation, so the variable
        // download can still be watched.
        service.StartOrContinue(Options(Url, Data));
        await DoneAsync(download, TimeSpan.FromSeconds(10));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.StartsWith("HTTP 404", download.Error, StringComparison.Ordinal);
        // Unlike after a lost connection, the part is of no further use once the server refuses
        // the file, so it goes together with its validators.
        Assert.Empty(Directory.GetFileSystemEntries(Data));
    }

    [Fact]
    public void RemoveLeftoverWorkingFiles_AtStart_TakesOnlyWorkingFilesAndValidators()
    {
        Directory.CreateDirectory(Data);
        // The three kinds a download can leave: the part, its validators, and the temporary file
        // from writing the validators.
        string[] leftovers = ["clip.mp4.part", "clip.mp4.part.json", "clip.mp4.part.json.tmp"];
        // Near misses are included: "part" has no dot before it, and "notes.json" is JSON but not
        // the validators of a part.
        string[] others = ["clip.mp4", "rome_video.mp4", "DownloadedVideosData.txt", "part", "notes.json"];
        foreach (string name in leftovers.Concat(others))
        {
            File.WriteAllText(Path.Combine(Data, name), name);
        }

        HttpBackgroundDownloads.RemoveLeftoverWorkingFiles(Data, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        // Both sides are sorted because the file system lists names in no promised order.
        Assert.Equal(others.Order(StringComparer.Ordinal), Directory.GetFiles(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// What the data folder says about the stopped download when the clean-up runs. The part
    /// survives if the note or the journal names its address, unless the part is too old or a
    /// journal names another address.
    /// </summary>
    public enum StoppedNote
    {
        NamesTheFile,
        None,
        OfAnotherAddress,
        FileOlderThanAWeek,
        JournalNamesTheFile,
        JournalWithoutAddress,
        JournalOfAnotherAddress,
    }

    [Theory]
    [InlineData(StoppedNote.NamesTheFile, "bytes=300000-")] // the stopped download the app noted: continued after the restart
    [InlineData(StoppedNote.None, null)] // nothing will continue it: tidied away at start
    [InlineData(StoppedNote.OfAnotherAddress, null)]
    [InlineData(StoppedNote.FileOlderThanAWeek, null)]
    [InlineData(StoppedNote.JournalNamesTheFile, "bytes=300000-")] // the app was closed or killed while it downloaded the file
    [InlineData(StoppedNote.JournalWithoutAddress, null)] // a journal of an earlier version names no address
    [InlineData(StoppedNote.JournalOfAnotherAddress, null)] // a later download began: the note's part was to go
    public async Task RemoveLeftoverWorkingFiles_KeepsOnlyTheNotedStoppedDownload_WhichTheNextStartContinues(StoppedNote note, string? lastRange)
    {
        site.Host.Faults.SetCutAfter(300_000, FilePath, times: 1);
        // Leaves a part of 300,000 bytes with its validators, as a stopped app would.
        await using (var first = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero)))
        {
            Assert.Equal(BackgroundDownloadStatus.Failed, (await DoneAsync(first.Start(Options(Url, Data)))).Status);
        }

        string working = WorkingFile(Url, Data);
        string otherUrl = site.Host.UrlFor("/media/other.mp4");
        // JournalOfAnotherAddress writes this note as well, with the right address, to show that
        // the journal outweighs it.
        if (note is StoppedNote.NamesTheFile or StoppedNote.OfAnotherAddress or StoppedNote.FileOlderThanAWeek or StoppedNote.JournalOfAnotherAddress)
        {
            // Two lines: the entry's id, then the address.
            File.WriteAllText(Path.Combine(Data, Veltaro.App.Downloads.StoppedDownloadNote.FileName),
                $"rome\n{(note == StoppedNote.OfAnotherAddress ? otherUrl : Url)}\n");
        }

        if (note is StoppedNote.JournalNamesTheFile or StoppedNote.JournalWithoutAddress or StoppedNote.JournalOfAnotherAddress)
        {
            // The first three lines are the download's file name, the stored name and the id; the
            // address is the fourth, and the older form ends before the id.
            File.WriteAllText(Path.Combine(Data, "DownloadInProgress.txt"), note switch
            {
                StoppedNote.JournalNamesTheFile => $"clip.mp4\nrome_video.mp4\nrome\n{Url}\n",
                StoppedNote.JournalWithoutAddress => "clip.mp4\nrome_video.mp4\n",
                _ => $"other.mp4\nother_video.mp4\nother\n{otherUrl}\n",
            });
        }

        if (note == StoppedNote.FileOlderThanAWeek)
        {
            // One hour past the limit, so the age is clearly over it however long the test takes.
            File.SetLastWriteTimeUtc(working, DateTime.UtcNow - HttpBackgroundDownloads.KeepStoppedFor - TimeSpan.FromHours(1));
        }

        // Another download's leftovers go whatever the note says.
        File.WriteAllText(Path.Combine(Data, "other.mp4.part"), "x");
        File.WriteAllText(Path.Combine(Data, "other.mp4.part.json"), "{}");

        HttpBackgroundDownloads.RemoveLeftoverWorkingFiles(Data, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        Assert.False(File.Exists(Path.Combine(Data, "other.mp4.part")));
        Assert.False(File.Exists(Path.Combine(Data, "other.mp4.part.json")));
        // The expected range doubles as the expected fate of the part: a range means it was kept,
        // null that it was removed.
        Assert.Equal(lastRange is not null, File.Exists(working));
        // A new service knows nothing of the first one's operations, so what it continues comes
        // from the disk alone.
        await using var second = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        IBackgroundDownload download = await DoneAsync(second.StartOrContinue(Options(Url, Data)));
        AssertSucceeded(download);
        Assert.Equal(source, await File.ReadAllBytesAsync(Destination));
        Assert.Equal(lastRange, Gets()[^1].Range);
    }

    /// <summary>
    /// The GET requests the server has logged for one path. HEAD requests are left out, and the
    /// last element is taken as the latest attempt.
    /// </summary>
    private DemoRequest[] Gets(string path = FilePath) =>
        [.. site.Host.Requests.Where(r => r.Method == "GET" && r.Path == path)];

    private async Task<string> ETagAsync()
    {
        using var head = new HttpRequestMessage(HttpMethod.Head, Url);
        using HttpResponseMessage response = await http.SendAsync(head);
        // Tag keeps its quotation marks, as the If-Range header does, so the two can be compared
        // as text.
        return response.Headers.ETag!.Tag;
    }

    /// <summary>
    /// The system hands out a free port, and the listener is closed on return, so connections to
    /// that port are refused. The port has to be read while the listener is still open.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
