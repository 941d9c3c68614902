using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Downloads;

internal sealed partial class HttpBackgroundDownload
{
    /// <summary>
    /// The longest the working file has been. Only growth past it resets the retry schedule, so a server
    /// that cuts every answer early and ignores ranges cannot keep a download retrying forever.
    /// </summary>
    private long furthest;

    /// <summary>Set when the working file cannot be trusted any more: the next request asks for the whole file.</summary>
    private bool startOver;

    private enum Outcome
    {
        Completed,
        StartOver,
    }

    private async Task RunAsync(Task previousWriter)
    {
        try
        {
            await previousWriter.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The earlier transfer reported its own outcome; only its end matters here.
        }

        CancellationToken token = cancellation.Token;
        ILogger logger = service.Logger;
        try
        {
            if (!WebAddress.TryParse(Url, out _))
            {
                Fail($"Not an http or https address: {Url}");
                return;
            }

            DownloadLog.Started(logger, Url, Paths.FilePath, resume ? "continue" : "fresh");
            await RetryLoopAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cancelled: the status was set by Cancel, and the working file stays for a later resume.
        }
        catch (Exception e)
        {
            DownloadLog.Crashed(logger, e, Url);
            Fail($"The download stopped unexpectedly: {e.Message}");
        }
    }

    private async Task RetryLoopAsync(CancellationToken token)
    {
        DownloadServiceSettings settings = service.Settings;
        TimeProvider time = service.Time;
        try
        {
            Directory.CreateDirectory(Paths.Folder);
            if (!resume)
            {
                // A fresh start never continues an older working file, whatever its sidecar says.
                File.Delete(Paths.SidecarPath);
                startOver = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(FileFailureText(e));
            return;
        }

        long? failingSince = null;
        long furthestAtFailure = 0;
        int retries = 0;
        while (true)
        {
            token.ThrowIfCancellationRequested();
            SetActive(BackgroundDownloadStatus.Running);
            try
            {
                if (await AttemptAsync(token).ConfigureAwait(false) == Outcome.Completed)
                {
                    return;
                }

                // The working file was found stale: ask again for the whole file straight away.
                continue;
            }
            catch (DownloadFailedException e)
            {
                // A failure that waiting does not mend (a full disk, a folder that cannot be written, a
                // refused file): no continue will want this part, and on a small disk it takes the room
                // the next download needs. A transfer that lost its connection, or was cancelled, keeps
                // its part for a continue later (also after a restart when the app noted it as stopped).
                // Removed before the failure is published, so whoever sees it failed finds the room free.
                HttpBackgroundDownloads.RemoveWorkingFiles(Paths, service.Logger);
                Fail(e.Message);
                return;
            }
            catch (Exception e) when (IsTransient(e, token))
            {
                if (failingSince is null || furthest > furthestAtFailure)
                {
                    failingSince = time.GetTimestamp();
                    furthestAtFailure = furthest;
                    retries = 0;
                }

                string reason = e is TransientDownloadException ? e.Message : $"{e.GetType().Name}: {e.Message}";
                if (time.GetElapsedTime(failingSince.Value) >= settings.RetryFor)
                {
                    Fail($"The connection was lost and did not come back ({reason})");
                    return;
                }

                TimeSpan delay = settings.RetryDelays[Math.Min(retries, settings.RetryDelays.Count - 1)];
                retries++;
                DownloadLog.Retrying(service.Logger, e, Url, reason, delay.TotalSeconds);
                SetActive(BackgroundDownloadStatus.Paused);
                await PauseAsync(delay, time, token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Waits out one retry pause, unless <see cref="RetryNow"/> cuts it short.</summary>
    private async Task PauseAsync(TimeSpan delay, TimeProvider time, CancellationToken token)
    {
        using var pause = CancellationTokenSource.CreateLinkedTokenSource(token);
        lock (gate)
        {
            pausing = pause;
        }

        try
        {
            await Task.Delay(delay, time, pause.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // Woken early: the next attempt starts now.
        }
        finally
        {
            lock (gate)
            {
                pausing = null;
            }
        }
    }

    private static bool IsTransient(Exception e, CancellationToken token) =>
        !token.IsCancellationRequested
        && e is TransientDownloadException or HttpRequestException or IOException or SocketException or OperationCanceledException;

    /// <summary>One request: continues the working file, starts it over, or completes it.</summary>
    private async Task<Outcome> AttemptAsync(CancellationToken token)
    {
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, service.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, stall.Token);
        stall.CancelAfter(service.Settings.StallTimeout);
        try
        {
            return await AttemptCoreAsync(stall, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (stall.IsCancellationRequested && !token.IsCancellationRequested
            && e is OperationCanceledException or IOException or HttpRequestException or SocketException)
        {
            throw new TransientDownloadException(
                string.Create(CultureInfo.InvariantCulture, $"no data for {service.Settings.StallTimeout.TotalSeconds:0.###} s"), e);
        }
    }

    private async Task<Outcome> AttemptCoreAsync(CancellationTokenSource stall, CancellationToken token)
    {
        DownloadSidecar? sidecar = null;
        long offset = startOver ? 0 : ResumeOffset(out sidecar);
        startOver = false;

        using var request = new HttpRequestMessage(HttpMethod.Get, Options.Address);

        // Ranges count bytes of the encoded body; only an unencoded body can be continued byte for byte.
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        if (offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(offset, null);
            request.Headers.TryAddWithoutValidation("If-Range", sidecar!.IfRange);
        }

        using HttpResponseMessage response = await SendAsync(request, token).ConfigureAwait(false);
        stall.CancelAfter(service.Settings.StallTimeout);
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
                if (offset > 0)
                {
                    DownloadLog.StartingOver(service.Logger, Url, "the server sent the whole file (range ignored or file changed)");
                }

                return await ReceiveWholeAsync(response, stall, token).ConfigureAwait(false);

            case HttpStatusCode.PartialContent when offset > 0:
                if (ContinuationProblem(response, offset, sidecar!) is { } problem)
                {
                    DownloadLog.StartingOver(service.Logger, Url, problem);
                    return StartOverNow();
                }

                DownloadLog.Continuing(service.Logger, Url, offset);
                long? total = response.Content.Headers.ContentRange?.Length ?? sidecar!.Length;
                return await ReceiveAsync(response, offset, total, stall, token).ConfigureAwait(false);

            case HttpStatusCode.RequestedRangeNotSatisfiable when offset > 0:
                return await CheckCompleteAsync(offset, sidecar!, token).ConfigureAwait(false);

            default:
                throw Unusable(response);
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        try
        {
            return await service.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (UriFormatException e)
        {
            // The client follows redirects itself and gives up on a Location it cannot read.
            throw new DownloadFailedException($"The server sent the download to an unusable address ({e.Message})", e);
        }
    }

    /// <summary>The length of the working file when it can be continued, else 0 (the file then starts over).</summary>
    private long ResumeOffset(out DownloadSidecar? sidecar)
    {
        sidecar = null;
        long length;
        try
        {
            var info = new FileInfo(Paths.WorkingPath);
            length = info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFailedException(FileFailureText(e), e);
        }

        if (length == 0)
        {
            return 0;
        }

        DownloadSidecar? read = DownloadSidecar.Read(Paths.SidecarPath);
        string? reason = read switch
        {
            null => "no readable record of the file's validators",
            _ when !string.Equals(read.Url, Url, StringComparison.Ordinal) => "the working file belongs to another address",
            _ when !read.HasValidator => "the server gave no ETag or Last-Modified to check a resume with",
            { Length: { } full } when length > full => "the working file is longer than the file",
            _ => null,
        };
        if (reason is not null)
        {
            DownloadLog.StartingOver(service.Logger, Url, reason);
            return 0;
        }

        sidecar = read;
        return length;
    }

    /// <summary>Why a 206 answer cannot be appended to the working file, or null when it can.</summary>
    private static string? ContinuationProblem(HttpResponseMessage response, long offset, DownloadSidecar sidecar)
    {
        ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
        if (range is null || !range.HasRange || range.From != offset || !string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase)
            || response.Content.Headers.ContentType?.MediaType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
        {
            return "the partial answer does not start where the working file ends";
        }

        if (sidecar.ETag is not null && StrongETag(response) is { } etag && !string.Equals(etag, sidecar.ETag, StringComparison.Ordinal))
        {
            return "the partial answer has another ETag";
        }

        if (sidecar.Length is { } known && range.Length is { } length && known != length)
        {
            return "the file's length changed";
        }

        return null;
    }

    private async Task<Outcome> ReceiveWholeAsync(HttpResponseMessage response, CancellationTokenSource stall, CancellationToken token)
    {
        long? total = response.Content.Headers.ContentLength;
        var sidecar = new DownloadSidecar(Url, StrongETag(response), LastModifiedText(response), total);
        try
        {
            // Written before the first byte so that a cut, a crash or a closed app can be continued.
            sidecar.Write(Paths.SidecarPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFailedException(FileFailureText(e), e);
        }

        return await ReceiveAsync(response, 0, total, stall, token).ConfigureAwait(false);
    }

    private async Task<Outcome> ReceiveAsync(HttpResponseMessage response, long offset, long? total, CancellationTokenSource stall, CancellationToken token)
    {
        SetProgress(offset, total);
        TimeSpan stallTimeout = service.Settings.StallTimeout;
        WorkingFileWriter file = OpenWorkingFile(offset);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(service.Settings.BufferSize);
        long written = offset;
        try
        {
            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                Memory<byte> chunk = buffer.AsMemory(0, service.Settings.BufferSize);
                while (true)
                {
                    int read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    stall.CancelAfter(stallTimeout);
                    Write(file, chunk.Span[..read]);
                    CrashPoints.Reach(CrashPoints.TransferPiece, Paths.WorkingPath);
                    written += read;
                    furthest = Math.Max(furthest, written);
                    SetProgress(written, total);
                }
            }

            if (total is { } expected && written != expected)
            {
                if (written < expected)
                {
                    throw new TransientDownloadException($"the answer ended at byte {written} of {expected}");
                }

                // More bytes than the file has: the working file is not the file; start it over.
                startOver = true;
                throw new TransientDownloadException($"the server sent {written} bytes of a {expected}-byte file");
            }

            // On the disk before the rename, so a power cut cannot leave a stored name over a hollow file.
            try
            {
                await file.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DownloadFailedException(FileFailureText(e), e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            file.Dispose();
        }

        token.ThrowIfCancellationRequested();
        Complete(written);
        return Outcome.Completed;
    }

    /// <summary>
    /// After a 416 the working file may already hold the whole file (the app stopped between the last byte and
    /// the rename). It is taken as complete only when the server still describes the file it was begun from.
    /// </summary>
    private async Task<Outcome> CheckCompleteAsync(long offset, DownloadSidecar sidecar, CancellationToken token)
    {
        using var head = new HttpRequestMessage(HttpMethod.Head, Options.Address);
        using HttpResponseMessage response = await SendAsync(head, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw Unusable(response);
        }

        bool sameFile = sidecar.ETag is not null
            ? string.Equals(StrongETag(response), sidecar.ETag, StringComparison.Ordinal)
            : response.Content.Headers.LastModified is { } date && DateTimeOffset.TryParse(sidecar.LastModified, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset kept) && date == kept;
        if (sameFile && response.Content.Headers.ContentLength == offset && (sidecar.Length ?? offset) == offset)
        {
            Complete(offset);
            return Outcome.Completed;
        }

        DownloadLog.StartingOver(service.Logger, Url, "the server refused the range and the file is not the one begun");
        return StartOverNow();
    }

    private Outcome StartOverNow()
    {
        try
        {
            File.Delete(Paths.SidecarPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFailedException(FileFailureText(e), e);
        }

        startOver = true;
        return Outcome.StartOver;
    }

    /// <summary>Renames the working file to the destination in one step and drops the sidecar.</summary>
    private void Complete(long bytes)
    {
        // Under the lock that Cancel takes: a cancelled download never puts a file at its destination.
        lock (gate)
        {
            if (done)
            {
                return;
            }

            try
            {
                CrashPoints.Reach(CrashPoints.TransferComplete, Paths.FilePath);
                File.Move(Paths.WorkingPath, Paths.FilePath, overwrite: true);
                CrashPoints.Reach(CrashPoints.TransferRenamed, Paths.FilePath);
                File.Delete(Paths.SidecarPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DownloadFailedException(FileFailureText(e), e);
            }

            Finish(BackgroundDownloadStatus.Succeeded, null);
        }

        DownloadLog.Completed(service.Logger, Url, bytes, Paths.FilePath);
    }

    private void Fail(string failure)
    {
        if (Finish(BackgroundDownloadStatus.Failed, failure))
        {
            DownloadLog.Failed(service.Logger, Url, failure);
        }
    }

    private WorkingFileWriter OpenWorkingFile(long offset)
    {
        try
        {
            return WorkingFileWriter.Open(Paths.WorkingPath, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFailedException(FileFailureText(e), e);
        }
    }

    private static void Write(WorkingFileWriter file, ReadOnlySpan<byte> data)
    {
        try
        {
            file.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFailedException(FileFailureText(e), e);
        }
    }

    /// <summary>The failure of a file step, its cause first in words the app recognises (see the app's download problems).</summary>
    private static string FileFailureText(Exception e) => e switch
    {
        IOException io when DiskErrors.IsDiskFull(io) => "The disk is full: the download was stopped and its part removed.",
        PathTooLongException => $"The file name is too long for the file system: {e.Message}",
        UnauthorizedAccessException => $"The download folder cannot be written (read-only or not allowed): {e.Message}",
        IOException io when DiskErrors.IsReadOnly(io) => $"The download folder cannot be written (read-only or not allowed): {e.Message}",
        _ => $"The download file cannot be written: {e.Message}",
    };

    private static Exception Unusable(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        string status = string.Create(CultureInfo.InvariantCulture, $"HTTP {code} {response.ReasonPhrase}").TrimEnd();
        if (code is 408 or 429 or 502 or 503 or 504)
        {
            // The server or a gateway is briefly unable to answer: like a cut, it is worth waiting for.
            return new TransientDownloadException(status);
        }

        if (code is >= 300 and < 400)
        {
            Uri? location = response.Headers.Location;
            return location is not null && location.IsAbsoluteUri && location.Scheme is not ("http" or "https")
                ? new DownloadFailedException($"{status}: the file was moved to an address that is not http or https")
                : new DownloadFailedException($"{status}: the redirect was not followed");
        }

        return new DownloadFailedException(code >= 400 ? status : $"{status}: not a file");
    }

    private static string? StrongETag(HttpResponseMessage response) =>
        response.Headers.ETag is { IsWeak: false } etag ? etag.Tag : null;

    private static string? LastModifiedText(HttpResponseMessage response) =>
        response.Content.Headers.TryGetValues("Last-Modified", out IEnumerable<string>? values) ? values.FirstOrDefault() : null;

    /// <summary>A failure that waiting does not mend: reported at once as the operation's error.</summary>
    private sealed class DownloadFailedException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>A failure the connection may recover from: retried on the schedule.</summary>
    private sealed class TransientDownloadException(string message, Exception? inner = null) : Exception(message, inner);
}
