using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// Stands in for the background download service until the real one is plugged in: every download
/// fails at once with "Background downloads are not available", and nothing is written.
/// </summary>
public sealed class UnavailableDownloads : IBackgroundDownloads
{
    private const string NotAvailable = "Background downloads are not available";

    private readonly Dictionary<string, FailedDownload> held = new(StringComparer.Ordinal);

    public IBackgroundDownload Start(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var d = new FailedDownload(options.Url, options.DestinationPath, NotAvailable);
        held[options.Url] = d;
        return d;
    }

    public IBackgroundDownload StartOrContinue(BackgroundDownloadOptions options) => Start(options);

    public IBackgroundDownload? Find(string url) => held.GetValueOrDefault(url);

    public void Cancel(IBackgroundDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        held.Remove(download.Url);
    }

    public void Discard(BackgroundDownloadOptions options) => ArgumentNullException.ThrowIfNull(options);

    private sealed class FailedDownload(string url, string destinationPath, string error) : IBackgroundDownload
    {
        public string Url => url;

        public string DestinationPath => destinationPath;

        public float Progress => 0;

        public BackgroundDownloadStatus Status => BackgroundDownloadStatus.Failed;

        public bool IsDone => true;

        public string? Error => error;

        public bool KeepWaiting => false;
    }
}
