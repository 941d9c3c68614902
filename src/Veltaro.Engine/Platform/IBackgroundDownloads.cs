namespace Veltaro.Engine.Platform;

/// <summary>
/// A download service that keeps transferring large files while the app does other work, and
/// holds at most one operation per address. Call it on the main thread; the transfers run on the
/// service's own threads and are only polled. Whatever a download leaves at its destination (a
/// partial file after a failure) stays there; the service deletes nothing.
/// </summary>
public interface IBackgroundDownloads
{
    /// <summary>
    /// Starts a new download. An operation the service still holds for the same address is
    /// cancelled first. Throws <see cref="InvalidOperationException"/> when the options have no destination folder.
    /// </summary>
    IBackgroundDownload Start(BackgroundDownloadOptions options);

    /// <summary>
    /// Returns the operation the service holds for the same address when it is not done yet, and
    /// otherwise starts a new one (which may resume from a partial file at the destination).
    /// </summary>
    IBackgroundDownload StartOrContinue(BackgroundDownloadOptions options);

    /// <summary>The operation the service holds for that address (done or not), or null.</summary>
    IBackgroundDownload? Find(string url);

    /// <summary>
    /// Stops the transfer and forgets the operation: it fails with the error "Cancelled" and
    /// <see cref="Find"/> no longer returns it. Cancelling a done or unknown operation only forgets it.
    /// </summary>
    void Cancel(IBackgroundDownload download);

    /// <summary>
    /// Removes what the service keeps at the destination of <paramref name="options"/> for a later
    /// continue (a partial file), once the app knows that no download will continue it. A transfer
    /// still under way for that destination keeps its files.
    /// </summary>
    void Discard(BackgroundDownloadOptions options);
}
