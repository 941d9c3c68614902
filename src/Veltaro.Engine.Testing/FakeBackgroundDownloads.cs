using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A download service whose downloads move only when the test drives them (see
/// <see cref="FakeBackgroundDownload"/>); a completed one writes its file for real.
/// <see cref="Calls"/> logs each call as "Start url", "Continue url" (an operation handed back),
/// "Cancel url", or "Discard url".
/// </summary>
public sealed class FakeBackgroundDownloads : IBackgroundDownloads
{
    private readonly Dictionary<string, FakeBackgroundDownload> held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> contents = new(StringComparer.Ordinal);
    private readonly List<FakeBackgroundDownload> started = [];
    private readonly List<string> calls = [];

    /// <summary>Every operation created, in order, including cancelled ones.</summary>
    public IReadOnlyList<FakeBackgroundDownload> Started => started;

    /// <summary>The operation created last, or null.</summary>
    public FakeBackgroundDownload? Latest => started.Count == 0 ? null : started[^1];

    public IReadOnlyList<string> Calls => calls;

    /// <summary>What <see cref="FakeBackgroundDownload.Succeed"/> writes for this address by default.</summary>
    public void SetContent(string url, byte[] content) => contents[url] = content;

    public IBackgroundDownload Start(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var download = new FakeBackgroundDownload(this, options);
        if (held.Remove(options.Url, out FakeBackgroundDownload? previous))
        {
            previous.MarkCancelled();
        }

        held[options.Url] = download;
        started.Add(download);
        calls.Add($"Start {options.Url}");
        return download;
    }

    public IBackgroundDownload StartOrContinue(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (held.TryGetValue(options.Url, out FakeBackgroundDownload? existing) && !existing.IsDone)
        {
            existing.TimesContinued++;
            calls.Add($"Continue {options.Url}");
            return existing;
        }

        var started = (FakeBackgroundDownload)Start(options);
        started.StartedToContinue = true;
        return started;
    }

    public IBackgroundDownload? Find(string url) => held.GetValueOrDefault(url);

    public void Cancel(IBackgroundDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        calls.Add($"Cancel {download.Url}");
        if (held.TryGetValue(download.Url, out FakeBackgroundDownload? current) && ReferenceEquals(current, download))
        {
            held.Remove(download.Url);
        }

        (download as FakeBackgroundDownload)?.MarkCancelled();
    }

    public void Discard(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        calls.Add($"Discard {options.Url}");
    }

    internal byte[]? ContentFor(string url) => contents.GetValueOrDefault(url);
}
