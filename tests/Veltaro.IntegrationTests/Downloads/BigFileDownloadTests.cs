using Veltaro.DemoServer;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>A 200 MB file cut at ten random points, from the demo server and from nginx.</summary>
public sealed class BigFileDownloadTests(BigSourceFile big, ITestOutputHelper output) : IClassFixture<BigSourceFile>
{
    private const int Cuts = 10;

    /// <summary>
    /// Each cut ends the download as failed (no retry budget) and the next start continues the part
    /// on disk from its validators, as after a restart of the app.
    /// </summary>
    [Fact]
    public async Task DemoServer_CutTenTimesAndContinuedEachTime_EndsIdenticalToTheSource()
    {
        await using DemoServerHost host = await DemoServerHost.StartAsync(big.Root);
        using var data = new TempFolder("big-data");
        using var http = new HttpClient();
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        string url = host.UrlFor(BigSourceFile.Name);

        long[] points = CutPoints();
        long reached = 0;
        foreach (long point in points)
        {
            host.Faults.SetCutAfter(point - reached, "/" + BigSourceFile.Name, times: 1);
            IBackgroundDownload cut = await DoneAsync(service.StartOrContinue(Options(url, data.Path)));

            Assert.Equal(BackgroundDownloadStatus.Failed, cut.Status);
            Assert.Equal(point, new FileInfo(WorkingFile(url, data.Path)).Length);
            reached = point;
        }

        IBackgroundDownload download = await DoneAsync(service.StartOrContinue(Options(url, data.Path)), TimeSpan.FromSeconds(30));

        AssertSucceeded(download);
        Assert.Equal(big.Hash, Sha256(download.DestinationPath));
        Assert.Equal(
            [null, .. points.Select(p => $"bytes={p}-")],
            host.Requests.Where(r => r.Method == "GET").Select(r => r.Range));
    }

    /// <summary>Ten connections in a row cut at random points; the one download continues by itself after each.</summary>
    [SkippableFact]
    public async Task Nginx_CutTenTimes_ContinuesByItselfAndEndsIdenticalToTheSource()
    {
        Requires.Nginx();
        await using NginxServer nginx = (await NginxServer.StartAsync(big.Root))!;

        await using var proxy = new CuttingProxy(nginx.Port);
        long reached = 0;
        foreach (long point in CutPoints())
        {
            // Counted in bytes of the answer, headers included.
            proxy.CutNextAfter(point - reached);
            reached = point;
        }

        using var data = new TempFolder("big-data");
        using var http = new HttpClient();
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromSeconds(20)));
        string url = proxy.Via(nginx.UrlFor(BigSourceFile.Name));
        var lengths = new List<long>();
        IBackgroundDownload download = service.Start(Options(url, data.Path));

        // Each pause's part, as often as the download can be looked at, so no continuation goes unseen.
        await Poll.UntilAsync(
            () =>
            {
                if (download.Status == BackgroundDownloadStatus.Paused && File.Exists(WorkingFile(url, data.Path)))
                {
                    long length = new FileInfo(WorkingFile(url, data.Path)).Length;
                    if (lengths.Count == 0 || lengths[^1] != length)
                    {
                        lengths.Add(length);
                    }
                }

                return download.IsDone;
            },
            TimeSpan.FromSeconds(60),
            () => $"the download cut {Cuts} times to end (it is {download.Status} at {download.Progress:P0})",
            every: TimeSpan.FromMilliseconds(1));

        AssertSucceeded(download);
        Assert.Equal(big.Hash, Sha256(download.DestinationPath));
        Assert.Equal(Cuts + 1, proxy.Connections);
        Assert.Equal(lengths.Order(), lengths); // each continuation kept what came before
    }

    private long[] CutPoints()
    {
        int seed = Environment.TickCount;
        output.WriteLine($"Cut points from seed {seed}");
        var random = new Random(seed);
        var points = new SortedSet<long>();
        while (points.Count < Cuts)
        {
            points.Add(random.NextInt64(1000, BigSourceFile.Length - 1000));
        }

        return [.. points];
    }
}
