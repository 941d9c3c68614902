using System.Buffers;
using System.Globalization;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Veltaro.DemoServer;

/// <summary>
/// Answers GET and HEAD for one file: validators, conditional requests and byte ranges, with the body
/// streamed from disk in small chunks so a 4K video never sits in memory.
/// </summary>
internal static class FileResponder
{
    private const int ChunkSize = 64 * 1024;

    private static readonly TimeSpan CutGracePeriod = TimeSpan.FromSeconds(10);

    public static async Task ServeAsync(HttpContext context, string filePath, FaultPlan plan, CancellationToken cancellationToken)
    {
        var request = context.Request;
        var response = context.Response;

        FileStream stream;
        try
        {
            stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using (stream)
        {
            var length = stream.Length;
            var lastWrite = File.GetLastWriteTimeUtc(filePath);
            var etag = MakeETag(length, lastWrite, plan.ETagGeneration);
            var lastModified = TruncateToSeconds(lastWrite).AddSeconds(plan.ETagGeneration);

            response.Headers.ContentType = ContentTypes.ForFile(filePath);
            response.Headers.ETag = etag;
            response.Headers.LastModified = HeaderUtilities.FormatDate(lastModified);
            if (!plan.IgnoreRange)
            {
                response.Headers.AcceptRanges = "bytes";
            }

            if (IsNotModified(request, etag, lastModified))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }

            var range = ByteRange.Whole;
            if (!plan.IgnoreRange && request.Headers.Range.Count > 0 && IfRangeHolds(request, etag, lastModified))
            {
                range = ByteRange.Parse(request.Headers.Range.ToString(), length);
            }

            long start = 0;
            var count = length;
            switch (range.Kind)
            {
                case ByteRangeKind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length.ToString(CultureInfo.InvariantCulture)}";
                    response.ContentLength = 0;
                    return;
                case ByteRangeKind.Part:
                    start = range.Start;
                    count = range.Length;
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    break;
            }

            response.ContentLength = count;
            if (HttpMethods.IsHead(request.Method))
            {
                return;
            }

            await CopyBodyAsync(context, stream, start, count, plan.CutAfterBytes, cancellationToken);
        }
    }

    /// <summary>The strong validator of a file: its length and last write time, plus one step per simulated change.</summary>
    internal static string MakeETag(long length, DateTime lastWriteUtc, int generation) =>
        generation == 0
            ? string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{lastWriteUtc.Ticks:x}\"")
            : string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{lastWriteUtc.Ticks:x}-{generation}\"");

    private static async Task CopyBodyAsync(HttpContext context, FileStream stream, long start, long count, long? cutAfter, CancellationToken cancellationToken)
    {
        var body = context.Response.Body;
        var budget = cutAfter ?? long.MaxValue;
        if (budget == 0)
        {
            await context.Response.StartAsync(cancellationToken);
            await CutAsync(context, cancellationToken);
            return;
        }

        stream.Seek(start, SeekOrigin.Begin);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long sent = 0;
            while (sent < count)
            {
                var want = (int)Math.Min(ChunkSize, Math.Min(count - sent, budget - sent));
                var read = await stream.ReadAsync(buffer.AsMemory(0, want), cancellationToken);
                if (read == 0)
                {
                    // The file shrank while being sent; the promised length cannot be kept.
                    context.Abort();
                    return;
                }

                await body.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
                sent += read;
                if (sent >= budget && sent < count)
                {
                    await CutAsync(context, cancellationToken);
                    return;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Ends the connection after what was sent so far, with every one of those bytes delivered. An abort
    /// alone resets the connection, and a reset makes the client's system drop bytes it has received but
    /// not yet read. So the sending side is shut first (the client reads the bytes, then the end of the
    /// stream, and closes), and the connection is aborted once the client has gone or after a grace period.
    /// </summary>
    private static async Task CutAsync(HttpContext context, CancellationToken cancellationToken)
    {
        await context.Response.Body.FlushAsync(cancellationToken);
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        try
        {
            socket?.Shutdown(SocketShutdown.Send);
            await Task.Delay(CutGracePeriod, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        context.Abort();
    }

    private static bool IsNotModified(HttpRequest request, string etag, DateTime lastModified)
    {
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
        {
            if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
            {
                return false;
            }

            var current = EntityTagHeaderValue.Parse(etag);
            return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(current, useStrongComparison: false));
        }

        return request.Headers.IfModifiedSince.Count > 0
            && HeaderUtilities.TryParseDate(request.Headers.IfModifiedSince.ToString(), out var since)
            && lastModified <= since.UtcDateTime;
    }

    /// <summary>If-Range keeps the range only when its validator still matches: an ETag compared strongly (a weak
    /// one never matches), or the exact Last-Modified date. Otherwise the client gets the whole, new file.</summary>
    private static bool IfRangeHolds(HttpRequest request, string etag, DateTime lastModified)
    {
        var ifRange = request.Headers.IfRange.ToString().Trim();
        if (ifRange.Length == 0)
        {
            return true;
        }

        if (ifRange.StartsWith("W/", StringComparison.Ordinal))
        {
            return false;
        }

        if (ifRange.StartsWith('"'))
        {
            return string.Equals(ifRange, etag, StringComparison.Ordinal);
        }

        return HeaderUtilities.TryParseDate(ifRange, out var date) && date.UtcDateTime == lastModified;
    }

    private static DateTime TruncateToSeconds(DateTime utc) =>
        new(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
}
