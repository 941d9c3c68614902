using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Platform;

/// <summary>
/// One transfer of the background download service. The service updates it from its own threads;
/// the app only polls it on the main thread (a routine may also yield it: it waits until done).
/// <see cref="Error"/> is published before <see cref="Status"/> turns <see cref="BackgroundDownloadStatus.Failed"/>.
/// </summary>
public interface IBackgroundDownload : IWait
{
    /// <summary>The address as given in the options.</summary>
    string Url { get; }

    /// <summary>The full path of the file the service writes; see <see cref="BackgroundDownloadOptions.DestinationPath"/>.</summary>
    string DestinationPath { get; }

    /// <summary>0 to 1. The service refreshes it less often than the app polls; 1 does not by itself mean done.</summary>
    float Progress { get; }

    BackgroundDownloadStatus Status { get; }

    /// <summary>Succeeded or failed; pending, running and paused are not done.</summary>
    bool IsDone { get; }

    /// <summary>Set only when the download failed (a cancelled one fails with "Cancelled").</summary>
    string? Error { get; }
}
