using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Downloads;

/// <summary>
/// One transfer of <see cref="HttpBackgroundDownloads"/>. It runs on the thread pool; the app reads
/// <see cref="Progress"/>, <see cref="Status"/> and <see cref="Error"/> from its main thread at any time.
/// The working file grows beside the destination and is renamed to it only when complete, so
/// <see cref="DestinationPath"/> exists exactly when a download has succeeded.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The token source never gets a timer or a wait handle, so it holds nothing to release, and disposing it could race a cancel")]
internal sealed partial class HttpBackgroundDownload : IBackgroundDownload
{
    private readonly object gate = new();
    private readonly CancellationTokenSource cancellation = new();
    private readonly HttpBackgroundDownloads service;
    private readonly bool resume;
    private float progress;
    private int status = (int)BackgroundDownloadStatus.Pending;
    private string? error;
    private bool done;

    // The retry pause being waited out, which RetryNow ends early.
    private CancellationTokenSource? pausing;

    internal HttpBackgroundDownload(HttpBackgroundDownloads service, BackgroundDownloadOptions options, DownloadPaths paths, bool resume)
    {
        this.service = service;
        this.resume = resume;
        Options = options;
        Paths = paths;
    }

    public string Url => Options.Url;

    public string DestinationPath => Paths.FilePath;

    public float Progress => Volatile.Read(ref progress);

    public BackgroundDownloadStatus Status => (BackgroundDownloadStatus)Volatile.Read(ref status);

    public bool IsDone => Status is BackgroundDownloadStatus.Succeeded or BackgroundDownloadStatus.Failed;

    public bool KeepWaiting => !IsDone;

    public string? Error => Volatile.Read(ref error);

    internal BackgroundDownloadOptions Options { get; }

    internal DownloadPaths Paths { get; }

    /// <summary>Ends when the transfer has stopped touching its files; a later transfer to the same files waits for it.</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    internal void Begin(Task previousWriter) => Completion = Task.Run(() => RunAsync(previousWriter));

    /// <summary>
    /// Ends a retry pause now, so a transfer waiting out a lost connection tries again at once (the app
    /// asks when it has seen the connection come back); does nothing while a request is under way.
    /// </summary>
    internal void RetryNow()
    {
        lock (gate)
        {
            // The pause ends on the thread pool, never inside the caller's call; the source is disposed
            // only after it has been taken out of the field, under this lock.
            _ = pausing?.CancelAsync();
        }
    }

    /// <summary>Fails the operation with "Cancelled" at once; the transfer stops soon after and keeps the working file.</summary>
    internal void Cancel()
    {
        Finish(BackgroundDownloadStatus.Failed, "Cancelled");
        cancellation.Cancel();
    }

    private void SetActive(BackgroundDownloadStatus active)
    {
        lock (gate)
        {
            if (!done)
            {
                Volatile.Write(ref status, (int)active);
            }
        }
    }

    /// <summary>The first call wins; the error text is published before the status that announces it.</summary>
    private bool Finish(BackgroundDownloadStatus final, string? failure)
    {
        lock (gate)
        {
            if (done)
            {
                return false;
            }

            done = true;
            Volatile.Write(ref error, failure);
            if (final == BackgroundDownloadStatus.Succeeded)
            {
                Volatile.Write(ref progress, 1f);
            }

            Volatile.Write(ref status, (int)final);
            return true;
        }
    }

    private void SetProgress(long written, long? total)
    {
        if (total is > 0)
        {
            Volatile.Write(ref progress, (float)Math.Clamp((double)written / total.Value, 0, 1));
        }
        else
        {
            Volatile.Write(ref progress, 0f);
        }
    }
}
