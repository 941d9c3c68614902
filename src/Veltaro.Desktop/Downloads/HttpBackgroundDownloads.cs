using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.App.Downloads;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Downloads;

/// <summary>
/// The desktop's background download service: each download streams on the thread pool from the
/// shared <see cref="HttpClient"/> into a working file beside its destination, continues a partial
/// file with a validated range request, rides out cut or stalled connections by itself for about two
/// minutes (<see cref="DownloadServiceSettings.RetryFor"/>) and renames the finished file into place.
/// </summary>
/// <remarks>
/// The operations are called on the app's main thread (they are cheap and never block on the
/// network); the downloads they return are polled from it. Two transfers never write the same files
/// at once: a download whose files are still held by an earlier one (a cancelled transfer winding
/// down, or another address with the same file name) waits for it, pending, before it starts.
/// Disposing stops every transfer and keeps the working files, so a later run can continue them.
/// </remarks>
public sealed class HttpBackgroundDownloads : IBackgroundDownloads, IAsyncDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, HttpBackgroundDownload> held = new(StringComparer.Ordinal);

    // The last transfer started on each working file, which the next one on that file waits for.
    private readonly Dictionary<string, HttpBackgroundDownload> writers = new(StringComparer.Ordinal);
    private bool disposed;

    /// <param name="http">The app's shared client. It is not disposed here; automatic decompression must be off.</param>
    /// <param name="settings">Retry and buffer settings; the defaults when null.</param>
    /// <param name="logger">Where progress and failures are logged; nothing when null.</param>
    /// <param name="time">The clock for retry pauses and stall detection; the system clock when null.</param>
    public HttpBackgroundDownloads(HttpClient http, DownloadServiceSettings? settings = null, ILogger<HttpBackgroundDownloads>? logger = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        settings ??= new DownloadServiceSettings();
        settings.Validate();
        Http = http;
        Settings = settings;
        Logger = logger ?? (ILogger)NullLogger.Instance;
        Time = time ?? TimeProvider.System;
    }

    internal HttpClient Http { get; }

    internal DownloadServiceSettings Settings { get; }

    internal ILogger Logger { get; }

    internal TimeProvider Time { get; }

    /// <inheritdoc/>
    public IBackgroundDownload Start(BackgroundDownloadOptions options) => Begin(options, resume: false);

    /// <inheritdoc/>
    public IBackgroundDownload StartOrContinue(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (gate)
        {
            if (held.TryGetValue(options.Url, out HttpBackgroundDownload? existing) && !existing.IsDone)
            {
                // Asked to continue: a transfer waiting between retries tries again now.
                existing.RetryNow();
                return existing;
            }
        }

        return Begin(options, resume: true);
    }

    /// <inheritdoc/>
    public IBackgroundDownload? Find(string url)
    {
        lock (gate)
        {
            return url is null ? null : held.GetValueOrDefault(url);
        }
    }

    /// <inheritdoc/>
    public void Cancel(IBackgroundDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        lock (gate)
        {
            if (held.TryGetValue(download.Url, out HttpBackgroundDownload? current) && ReferenceEquals(current, download))
            {
                held.Remove(download.Url);
            }
        }

        (download as HttpBackgroundDownload)?.Cancel();
    }

    /// <summary>Cancels every transfer and waits until none touches its files any more. Working files stay.</summary>
    public async ValueTask DisposeAsync()
    {
        HttpBackgroundDownload[] running;
        lock (gate)
        {
            disposed = true;
            running = [.. writers.Values];
            held.Clear();
        }

        foreach (HttpBackgroundDownload download in running)
        {
            download.Cancel();
        }

        foreach (HttpBackgroundDownload download in running)
        {
            try
            {
                await download.Completion.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Each transfer reports its own outcome; here only its end matters.
            }
        }
    }

    /// <summary>How long the partial file of a stopped download (given up for want of a connection, or left by a closed run) is kept for its continue.</summary>
    public static readonly TimeSpan KeepStoppedFor = TimeSpan.FromDays(7);

    /// <inheritdoc/>
    public void Discard(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        DownloadPaths paths = DownloadPaths.For(options);
        lock (gate)
        {
            if (writers.ContainsKey(paths.WorkingPath))
            {
                return;
            }

            RemoveWorkingFiles(paths, Logger);
        }
    }

    /// <summary>
    /// At start, before any transfer: removes the working files, validators and their temporary files
    /// that an earlier run left in <paramref name="folder"/>, since no start continues them, except the
    /// partial file of the download the app left to be continued (<see cref="StoppedDownloadNote.TryReadAddressToKeep"/>:
    /// the one under way when the run was closed or killed, else the one given up for want of a
    /// connection), which the next Download of it continues: that one stays when its validators name the
    /// same address and allow a continue, and it grew within <see cref="KeepStoppedFor"/>.
    /// </summary>
    public static void RemoveLeftoverWorkingFiles(string folder, ILogger logger, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (!Directory.Exists(folder))
        {
            return;
        }

        List<string> leftovers;
        try
        {
            leftovers = Directory.EnumerateFiles(folder).Where(path =>
                path.EndsWith(DownloadPaths.WorkingSuffix, StringComparison.Ordinal)
                || path.EndsWith(DownloadPaths.SidecarSuffix, StringComparison.Ordinal)
                || path.EndsWith(DownloadPaths.SidecarSuffix + ".tmp", StringComparison.Ordinal)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(e, "Could not look for working files left in {Folder}", folder);
            return;
        }

        DownloadPaths? kept = StoppedDownloadToKeep(folder, time ?? TimeProvider.System, logger);
        foreach (string path in leftovers)
        {
            if (kept is not null && (string.Equals(path, kept.WorkingPath, StringComparison.Ordinal) || string.Equals(path, kept.SidecarPath, StringComparison.Ordinal)))
            {
                continue;
            }

            Remove(path, logger);
        }
    }

    /// <summary>The files of the stopped download the app left to be continued when they can still be, else null.</summary>
    private static DownloadPaths? StoppedDownloadToKeep(string folder, TimeProvider time, ILogger logger)
    {
        if (!StoppedDownloadNote.TryReadAddressToKeep(folder, out string url) || !BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options))
        {
            return null;
        }

        options.DestinationFolder = folder;
        DownloadPaths paths = DownloadPaths.For(options);
        try
        {
            var working = new FileInfo(paths.WorkingPath);
            if (!working.Exists || working.Length == 0
                || DownloadSidecar.Read(paths.SidecarPath) is not { HasValidator: true } sidecar || !string.Equals(sidecar.Url, url, StringComparison.Ordinal)
                || (sidecar.Length is { } full && working.Length > full))
            {
                return null;
            }

            TimeSpan age = time.GetUtcNow() - working.LastWriteTimeUtc;
            if (age > KeepStoppedFor)
            {
                logger.LogInformation("The stopped download of {Url} was left {Days:0} days ago; its working file goes", url, age.TotalDays);
                return null;
            }

            logger.LogInformation("Kept the working file {File} of the stopped download ({Bytes} bytes) for its continue", Path.GetFileName(paths.WorkingPath), working.Length);
            return paths;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the working file and the validators of one download, logging what could not go.</summary>
    internal static void RemoveWorkingFiles(DownloadPaths paths, ILogger logger)
    {
        Remove(paths.WorkingPath, logger);
        Remove(paths.SidecarPath, logger);
    }

    private static void Remove(string path, ILogger logger)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                logger.LogInformation("Removed the download working file {File}", Path.GetFileName(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(e, "Could not remove the download working file {File}", Path.GetFileName(path));
        }
    }

    private HttpBackgroundDownload Begin(BackgroundDownloadOptions options, bool resume)
    {
        ArgumentNullException.ThrowIfNull(options);
        DownloadPaths paths = DownloadPaths.For(options);
        HttpBackgroundDownload? replaced;
        var download = new HttpBackgroundDownload(this, options, paths, resume);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            held.Remove(options.Url, out replaced);
            held[options.Url] = download;
            Task previous = writers.TryGetValue(paths.WorkingPath, out HttpBackgroundDownload? writer) ? writer.Completion : Task.CompletedTask;
            writers[paths.WorkingPath] = download;

            // Started inside the lock so that the next transfer on these files sees this one's Completion.
            download.Begin(previous);
        }

        replaced?.Cancel();
        _ = download.Completion.ContinueWith(_ => Forget(download), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return download;
    }

    private void Forget(HttpBackgroundDownload download)
    {
        lock (gate)
        {
            if (writers.TryGetValue(download.Paths.WorkingPath, out HttpBackgroundDownload? writer) && ReferenceEquals(writer, download))
            {
                writers.Remove(download.Paths.WorkingPath);
            }
        }
    }
}
