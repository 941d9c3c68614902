using System.Security.Cryptography;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>Shared steps of the download tests: quick settings, polling as the app does, file checks.</summary>
internal static class DownloadHarness
{
    /// <summary>Settings that retry within milliseconds, for <paramref name="retryFor"/> (zero: the first failure is final).</summary>
    public static DownloadServiceSettings Quick(TimeSpan retryFor, TimeSpan? stall = null) => new()
    {
        RetryDelays = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(80)],
        RetryFor = retryFor,
        StallTimeout = stall ?? TimeSpan.FromSeconds(5),
    };

    public static BackgroundDownloadOptions Options(string url, string folder) => new(url) { DestinationFolder = folder };

    /// <summary>Looks at the download as the app's watcher does until it is done; fails the test after <paramref name="limit"/>.</summary>
    public static async Task<IBackgroundDownload> DoneAsync(IBackgroundDownload download, TimeSpan? limit = null)
    {
        await Poll.UntilAsync(
            () => download.IsDone,
            limit ?? TimeSpan.FromSeconds(20),
            () => $"the download of {download.Url} to end (it is still {download.Status} at {download.Progress:P0})",
            every: TimeSpan.FromMilliseconds(5));
        return download;
    }

    public static Task UntilAsync(Func<bool> condition, string what, TimeSpan? limit = null) =>
        Poll.UntilAsync(condition, limit ?? TimeSpan.FromSeconds(10), what, every: TimeSpan.FromMilliseconds(5));

    public static void AssertSucceeded(IBackgroundDownload download)
    {
        Assert.True(download.Status == BackgroundDownloadStatus.Succeeded, $"{download.Status}: {download.Error}");
        Assert.Null(download.Error);
        Assert.Equal(1f, download.Progress);
    }

    public static string Sha256(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    /// <summary>The working file of a download of <paramref name="url"/> into <paramref name="folder"/>.</summary>
    public static string WorkingFile(string url, string folder) => DownloadPaths.For(Options(url, folder)).WorkingPath;

    /// <summary>Bytes that differ at every position of a short run, so a misplaced range shows.</summary>
    public static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i + seed) % 251);
        }

        return bytes;
    }
}
