/*
 * Checks the progress figure of a running download at a point the test controls. A scripted server
 * sends 200,000 of 400,000 bytes and then waits on a gate; the test checks the paused state, opens
 * the gate and checks the finished file.
 */
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>Progress as the main thread polls it while the server holds back the second half of the file.</summary>
public sealed class DownloadProgressTests
{
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)] // no Content-Length: nothing to measure against until the end
    public async Task Progress_HalfReceived_FollowsTheKnownLength(bool lengthKnown, float halfway)
    {
        byte[] content = Pattern(400_000);
        // The option keeps SetResult from running the server's remaining writes inline on the
        // test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new ScriptedServer(async (request, stream) =>
        {
            string[] headers = lengthKnown ? [$"Content-Length: {content.Length}", "ETag: \"v1\""] : ["ETag: \"v1\""];
            await ScriptedServer.WriteAsync(stream, 200, content.AsMemory(0, 200_000).ToArray(), headers);
            await stream.FlushAsync();
            await release.Task;
            await stream.WriteAsync(content.AsMemory(200_000));
        });
        using var folder = new TempFolder("progress");
        using var http = new HttpClient();
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        string url = server.BaseAddress + "/clip.mp4";

        IBackgroundDownload download = service.Start(Options(url, folder.Path));
        Assert.Equal(0f, download.Progress);
        // The bytes can reach the disk before Progress moves, so with a known length both are
        // awaited; the figure is then 200,000 / 400,000 = 0.5. Without a length Progress stays at
        // 0, and waiting for it would time out.
        await UntilAsync(() => File.Exists(WorkingFile(url, folder.Path)) && new FileInfo(WorkingFile(url, folder.Path)).Length == 200_000
            && (!lengthKnown || download.Progress > 0), "the first half");

        Assert.Equal(BackgroundDownloadStatus.Running, download.Status);
        Assert.Equal(halfway, download.Progress);
        Assert.False(download.IsDone);
        release.SetResult();
        await DoneAsync(download);

        AssertSucceeded(download);
        Assert.Equal(content, await File.ReadAllBytesAsync(download.DestinationPath));
    }
}
