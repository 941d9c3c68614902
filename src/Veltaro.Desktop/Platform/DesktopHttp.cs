using System.Net;
using System.Text;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// The HTTP client of a real run: every request goes through one shared <see cref="HttpClient"/> and
/// runs on the thread pool; its <see cref="HttpOperation"/> completes there with the whole answer, and a
/// routine that yielded it resumes on the main thread at the next frame. Pictures are decoded off the
/// main thread as well. Addresses that are not absolute http(s) are refused without sending anything.
/// A body is read as it arrives, and one longer than its limit (<see cref="MaxBodyBytes"/>,
/// <see cref="MaxPictureBytes"/>) is cut off there and answered as too large; one that stops coming for
/// <see cref="BodyIdleLimit"/> is answered as timed out.
/// </summary>
public sealed class DesktopHttp : IHttp, IDisposable
{
    /// <summary>
    /// The most bytes kept of a text or bytes answer (the master file, the version file, the probe, a log
    /// reply): the size a master file may have. Anything longer is stopped there and reported as too large.
    /// </summary>
    public const int MaxBodyBytes = MasterFileReader.MaxBytes;

    /// <summary>The most bytes kept of a picture's answer (a thumbnail or a 360 photo) before it is decoded.</summary>
    public const int MaxPictureBytes = 256 * 1024 * 1024;

    /// <summary>Redirects followed in a row before a request fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>
    /// How long a body may go without a single byte before its request fails as timed out, whatever the
    /// request's own time-out: a server that sent part of a 360 photo and then holds the connection would
    /// otherwise keep the viewer loading for good. A slow body that keeps coming is never cut.
    /// </summary>
    public TimeSpan BodyIdleLimit { get; init; } = TimeSpan.FromSeconds(15);

    private readonly HttpClient client;
    private readonly IImageCodec images;

    public DesktopHttp(IImageCodec images, string userAgent)
    {
        this.images = images;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            // Downloads resume by byte ranges of the file as stored, so bodies are never transfer-compressed.
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };

        // Time-outs are per request (the operation's own); the client's own limit stays out of the way.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    /// <summary>The one client of the process; the background downloads share it.</summary>
    public HttpClient Client => client;

    /// <summary>Called on a pool thread once a request's operation has its answer (the window's loop wakes up for it).</summary>
    public Action? Answered { get; set; }

    public IHttpOperation GetText(string url, double? timeoutSeconds = null) => Send(url, timeoutSeconds, Body.Text, null);

    public IHttpOperation GetBytes(string url, double? timeoutSeconds = null) => Send(url, timeoutSeconds, Body.Bytes, null);

    public IHttpOperation GetPicture(string url, double? timeoutSeconds = null) => Send(url, timeoutSeconds, Body.Picture, null);

    public IHttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Send(url, timeoutSeconds, Body.Text, fields);
    }

    public void Dispose() => client.Dispose();

    private HttpOperation Send(string url, double? timeoutSeconds, Body body, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (timeoutSeconds is double t && !(t > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), t, "A time-out must be above 0 seconds.");
        }

        var operation = new HttpOperation(url);
        if (!WebAddress.TryParse(url, out var address))
        {
            operation.TryComplete(HttpAnswer.InvalidAddress(url));
            return operation;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                await RunAsync(operation, address, timeoutSeconds, body, form).ConfigureAwait(false);
            }
            finally
            {
                Answered?.Invoke();
            }
        });
        return operation;
    }

    private async Task RunAsync(HttpOperation operation, Uri address, double? timeoutSeconds, Body body, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(operation.CancellationToken);
        if (timeoutSeconds is double t)
        {
            limit.CancelAfter(TimeSpan.FromSeconds(t));
        }

        try
        {
            using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, address);
            if (form is not null)
            {
                request.Content = new StringContent(EncodeForm(form), Encoding.UTF8, "application/x-www-form-urlencoded");
                request.Content.Headers.ContentType!.CharSet = null;
            }

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string finalUrl = response.RequestMessage?.RequestUri?.AbsoluteUri ?? operation.Url;
            if (UnfollowedRedirect(response) is { } detail)
            {
                operation.TryComplete(HttpAnswer.RedirectNotFollowed(status, finalUrl, detail));
                return;
            }

            int most = MostBytes(body);
            byte[]? bytes = await ReadBodyAsync(response.Content, most, BodyIdleLimit, limit.Token).ConfigureAwait(false);
            if (bytes is null)
            {
                operation.TryComplete(HttpAnswer.TooLarge(status, finalUrl, most));
                return;
            }

            operation.TryComplete(body switch
            {
                Body.Text => HttpAnswer.Received(status, finalUrl, bytes, DecodeText(bytes, response.Content.Headers.ContentType?.CharSet)),
                Body.Picture when status < 400 => images.Decode(bytes) is { } picture
                    ? HttpAnswer.Received(status, finalUrl, bytes, picture: Named(picture, finalUrl))
                    : HttpAnswer.NotAPicture(status, finalUrl, bytes),
                _ => HttpAnswer.Received(status, finalUrl, bytes),
            });
        }
        catch (OperationCanceledException) when (operation.CancellationToken.IsCancellationRequested)
        {
            // Cancel already published the aborted answer.
        }
        catch (OperationCanceledException)
        {
            operation.TryComplete(HttpAnswer.TimedOut(operation.Url));
        }
        catch (HttpRequestException ex)
        {
            operation.TryComplete(HttpAnswer.NoConnection(operation.Url, ex.InnerException?.Message ?? ex.Message));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException)
        {
            operation.TryComplete(HttpAnswer.NoConnection(operation.Url, ex.Message));
        }
        catch (UriFormatException)
        {
            // Our own address was checked before sending, so only a redirect's target can be malformed (the
            // handler tries to follow one to "file:///…" and fails building its address); without this the
            // request would never end, even with a time-out.
            operation.TryComplete(HttpAnswer.RedirectNotFollowed(0, operation.Url, "to an address that is not http or https"));
        }
    }

    /// <summary>
    /// The handler follows redirects itself and hands back the last one when it stops: after
    /// <see cref="MaxRedirects"/> in a row, or when the target is not http(s). Such an answer has no content
    /// of its own, so it must not pass for one (a loop would otherwise read as an empty or HTML text).
    /// </summary>
    private static string? UnfollowedRedirect(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status is < 300 or >= 400 || response.Headers.Location is not { } target)
        {
            return null;
        }

        return target.IsAbsoluteUri && !WebAddress.TryParse(target.OriginalString, out _)
            ? "to an address that is not http or https"
            : $"more than {MaxRedirects} redirects in a row (HTTP {status})";
    }

    /// <summary>The most bytes kept of one answer's body, by what the body is for.</summary>
    private static int MostBytes(Body body) => body == Body.Picture ? MaxPictureBytes : MaxBodyBytes;

    /// <summary>
    /// The body, read as it arrives and stopped once it passes <paramref name="most"/> bytes: null then, and
    /// at once when the announced length is already above it. An endless answer costs no more memory than that.
    /// Each read may wait <paramref name="idle"/> at most; a longer wait cancels the read as a time-out does.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, int most, TimeSpan idle, CancellationToken cancellation)
    {
        long? announced = content.Headers.ContentLength;
        if (announced > most)
        {
            return null;
        }

        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        await using Stream stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using var watched = new IdleWatchedStream(stream, () => quiet.CancelAfter(idle));
        return await BoundedRead.ReadAllAsync(watched, most, announced ?? -1, quiet.Token).ConfigureAwait(false);
    }

    /// <summary>A readable stream that calls <c>beforeRead</c> before each read it passes on (a clock set again each time).</summary>
    private sealed class IdleWatchedStream(Stream inner, Action beforeRead) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            beforeRead();
            return inner.Read(buffer, offset, count);
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            beforeRead();
            return inner.ReadAsync(buffer, cancellationToken);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static Engine.Graphics.Picture Named(Engine.Graphics.Picture picture, string url)
    {
        picture.Name ??= url;
        return picture;
    }

    /// <summary>The body in the answer's charset (UTF-8 when none or unknown), without a byte-order mark.</summary>
    internal static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
            }
        }

        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return encoding.GetString(span);
    }

    /// <summary>application/x-www-form-urlencoded in the given order; spaces as "+", as browsers send it.</summary>
    internal static string EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(Escape(name)).Append('=').Append(Escape(value));
        }

        return sb.ToString();

        static string Escape(string s) => Uri.EscapeDataString(s ?? string.Empty).Replace("%20", "+", StringComparison.Ordinal);
    }

    private enum Body
    {
        Text,
        Bytes,
        Picture,
    }
}
