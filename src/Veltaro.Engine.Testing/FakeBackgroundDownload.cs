using System.Text;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// One download of <see cref="FakeBackgroundDownloads"/>; it moves only when the test drives it.
/// Driving a download that is already done is a test mistake and throws.
/// </summary>
public sealed class FakeBackgroundDownload : IBackgroundDownload
{
    private readonly FakeBackgroundDownloads service;

    internal FakeBackgroundDownload(FakeBackgroundDownloads service, BackgroundDownloadOptions options)
    {
        this.service = service;
        Options = options;
        Url = options.Url;
        DestinationPath = options.DestinationPath;
    }

    public BackgroundDownloadOptions Options { get; }

    public string Url { get; }

    public string DestinationPath { get; }

    public float Progress { get; private set; }

    public BackgroundDownloadStatus Status { get; private set; } = BackgroundDownloadStatus.Pending;

    public bool IsDone => Status is BackgroundDownloadStatus.Succeeded or BackgroundDownloadStatus.Failed;

    public bool KeepWaiting => !IsDone;

    public string? Error { get; private set; }

    /// <summary>Cancelled through <see cref="IBackgroundDownloads.Cancel"/> (or replaced by a fresh start).</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>How many times <see cref="IBackgroundDownloads.StartOrContinue"/> handed this operation back.</summary>
    public int TimesContinued { get; internal set; }

    /// <summary>True when start-or-continue made this operation: the real service would continue a partial file at its destination.</summary>
    public bool StartedToContinue { get; internal set; }

    /// <summary>Running, at that progress (clamped to 0..1).</summary>
    public void SetProgress(float progress)
    {
        EnsureNotDone();
        Progress = Math.Clamp(progress, 0f, 1f);
        Status = BackgroundDownloadStatus.Running;
    }

    public void Pause()
    {
        EnsureNotDone();
        Status = BackgroundDownloadStatus.Paused;
    }

    /// <summary>
    /// Writes the file for real at <see cref="DestinationPath"/> (creating the folder), then reports
    /// success. The content is <paramref name="content"/>, else what
    /// <see cref="FakeBackgroundDownloads.SetContent"/> gave for the address, else a short text.
    /// </summary>
    public void Succeed(byte[]? content = null)
    {
        EnsureNotDone();
        Directory.CreateDirectory(Path.GetDirectoryName(DestinationPath)!);
        File.WriteAllBytes(DestinationPath, content ?? service.ContentFor(Url) ?? Encoding.UTF8.GetBytes($"downloaded from {Url}"));
        Progress = 1f;
        Status = BackgroundDownloadStatus.Succeeded;
    }

    /// <summary>Reports success but leaves no file, as a service whose file was removed behind its back would.</summary>
    public void SucceedWithoutFile()
    {
        EnsureNotDone();
        Progress = 1f;
        Status = BackgroundDownloadStatus.Succeeded;
    }

    public void Fail(string error = "Network error")
    {
        EnsureNotDone();
        Error = error;
        Status = BackgroundDownloadStatus.Failed;
    }

    internal void MarkCancelled()
    {
        IsCancelled = true;
        if (!IsDone)
        {
            Error = "Cancelled";
            Status = BackgroundDownloadStatus.Failed;
        }
    }

    private void EnsureNotDone()
    {
        if (IsDone)
        {
            throw new InvalidOperationException($"The download of {Url} is already {Status}.");
        }
    }
}
