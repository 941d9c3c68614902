namespace Veltaro.Engine.Platform;

/// <summary>Where a background download stands. Only the last two count as done.</summary>
public enum BackgroundDownloadStatus
{
    Pending,
    Running,

    /// <summary>Waiting for the network; the service continues by itself when it returns.</summary>
    Paused,
    Succeeded,
    Failed,
}
