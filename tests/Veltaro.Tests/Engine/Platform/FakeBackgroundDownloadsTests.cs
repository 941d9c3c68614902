/*
 * Checks the fake download service that stands in for the platform's in other tests. A download is
 * started through the interface, then driven by hand through the fake behind it with SetProgress,
 * Succeed or Fail. The service holds one operation for an address, and Find, Start,
 * StartOrContinue and Cancel all work on that entry.
 */
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public sealed class FakeBackgroundDownloadsTests : IDisposable
{
    private const string Url = "http://127.0.0.1/media/clip.mp4";
    /// <summary>
    /// Supplies the data folder that finished downloads are written to, and is disposed after each
    /// test.
    /// </summary>
    private readonly FakeAppServices app = new();
    private readonly FakeBackgroundDownloads downloads = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Succeed_Download_WritesFileAtDestination()
    {
        downloads.SetContent(Url, [1, 2, 3]);
        IBackgroundDownload download = downloads.Start(Options());
        FakeBackgroundDownload fake = downloads.Latest!;

        fake.SetProgress(0.4f);
        Assert.False(download.IsDone);
        // The registered content is on disk once this returns, so the file can be read without
        // waiting.
        fake.Succeed();

        Assert.Equal(BackgroundDownloadStatus.Succeeded, download.Status);
        Assert.Equal(app.PersistentDataPath + "/clip.mp4", download.DestinationPath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(download.DestinationPath));
    }

    [Theory]
    [InlineData(false, false)] // still running: handed back
    [InlineData(true, true)] // failed: a new download starts
    public void StartOrContinue_ExistingOperation_ContinuedOnlyWhileNotDone(bool failFirst, bool expectNew)
    {
        IBackgroundDownload first = downloads.Start(Options());
        if (failFirst)
        {
            downloads.Latest!.Fail();
        }

        IBackgroundDownload second = downloads.StartOrContinue(Options());

        Assert.Equal(expectNew, !ReferenceEquals(first, second));
        Assert.Same(second, downloads.Find(Url));
    }

    [Fact]
    public void Start_AddressAlreadyHeld_CancelsOldOperation()
    {
        IBackgroundDownload first = downloads.Start(Options());

        IBackgroundDownload second = downloads.Start(Options());

        // Starting again replaces the held operation: the old one ends as failed and cancelled,
        // and the address now leads to the new one.
        Assert.True(((FakeBackgroundDownload)first).IsCancelled);
        Assert.Equal(BackgroundDownloadStatus.Failed, first.Status);
        Assert.Same(second, downloads.Find(Url));
        Assert.False(second.IsDone);
    }

    [Fact]
    public void Cancel_HeldOperation_ForgottenAndFailed()
    {
        IBackgroundDownload download = downloads.Start(Options());

        downloads.Cancel(download);

        Assert.Null(downloads.Find(Url));
        Assert.Equal("Cancelled", download.Error);
        Assert.True(download.IsDone);
    }

    /// <summary>
    /// Builds a new object on each call, so two calls in a test can be matched only by their
    /// address, not by the options instance.
    /// </summary>
    private BackgroundDownloadOptions Options() => new(Url) { DestinationFolder = app.PersistentDataPath };
}
