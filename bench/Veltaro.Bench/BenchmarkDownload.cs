using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Downloads;

namespace Veltaro.Bench;

/// <summary>
/// A 1 GB file from nginx on loopback: the background download service against <c>curl -o</c> of
/// the same file, in the same run, each writing to a fresh file in the same folder: on the disk, and
/// in memory (/dev/shm), where only the transfer itself counts. The service, unlike curl, flushes
/// the file to the disk before it counts as done. The service is
/// polled the way the app polls it, from one thread, while the process's resident memory is sampled;
/// the largest growth over the whole run is printed at the end (look for "Resident memory growth").
/// Needs nginx (Debian package nginx-light) and curl.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BenchmarkDownload
{
    private const long FileLength = 1L << 30;

    private string folder = null!;
    private string url = null!;
    private NginxServer nginx = null!;
    private HttpClient http = null!;
    private HttpBackgroundDownloads service = null!;
    private long peakGrowth;

    /// <summary>Where the downloaded files are written: "disk" (the temporary folder) or "memory" (/dev/shm).</summary>
    [Params("disk", "memory")]
    public string Target { get; set; } = "disk";

    private string Output => Path.Combine(folder, "out");

    [GlobalSetup]
    public void Setup()
    {
        string parent = Target == "memory" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        folder = Path.Combine(parent, $"veltaro-bench-download-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(folder, "root"));
        Directory.CreateDirectory(Output);
        WriteSource(Path.Combine(folder, "root", "big.bin"));
        nginx = NginxServer.StartAsync(Path.Combine(folder, "root")).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException(NginxServer.MissingReason);
        url = nginx.UrlFor("big.bin");
        http = new HttpClient();
        service = new HttpBackgroundDownloads(http);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        string target = Path.Combine(folder, "out", "curl.bin");
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (string argument in new[] { "-s", "-f", "-o", target, url })
        {
            start.ArgumentList.Add(argument);
        }

        using Process curl = Process.Start(start)!;
        curl.WaitForExit();
        Check(curl.ExitCode == 0 && new FileInfo(target).Length == FileLength, "curl failed");
    }

    [Benchmark]
    public void Service()
    {
        long before = Resident();
        IBackgroundDownload download = service.Start(new BackgroundDownloadOptions(url) { DestinationFolder = Output });
        for (int polls = 0; !download.IsDone; polls++)
        {
            Thread.Sleep(2);
            if (polls % 10 == 0)
            {
                peakGrowth = Math.Max(peakGrowth, Resident() - before);
            }
        }

        Check(download.Status == BackgroundDownloadStatus.Succeeded && new FileInfo(download.DestinationPath).Length == FileLength, download.Error ?? "no file");
    }

    [IterationCleanup]
    public void RemoveOutput()
    {
        foreach (string file in Directory.GetFiles(Output))
        {
            File.Delete(file);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// Resident memory growth while the service downloads ({Target}): at most {peakGrowth / (1024.0 * 1024.0):0.0} MB"));
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        http.Dispose();
        nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    private static long Resident()
    {
        using Process self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException(what);
        }
    }

    /// <summary>1 GB of random-looking data, so nothing on the way can shortcut zeros.</summary>
    private static void WriteSource(string path)
    {
        byte[] block = new byte[4 * 1024 * 1024];
        new Random(1).NextBytes(block);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        for (long written = 0; written < FileLength; written += block.Length)
        {
            block[0]++;
            file.Write(block);
        }
    }
}
