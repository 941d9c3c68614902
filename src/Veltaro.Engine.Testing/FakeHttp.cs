using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// An HTTP client answering from a table. For each request the first that applies answers:
/// <see cref="Offline"/>, the response registered for its exact address with <see cref="On"/>,
/// <see cref="Handler"/>, then <see cref="Unmatched"/> (no connection by default). Answers
/// without delay are done at once; delayed ones and time-outs follow the clock given to the
/// constructor (pass <c>() =&gt; world.Time</c>). Every request is kept in <see cref="Requests"/>.
/// </summary>
public sealed class FakeHttp : IHttp
{
    private readonly Func<double>? now;
    private readonly IImageCodec codec;
    private readonly Dictionary<string, FakeHttpResponse> routes = new(StringComparer.Ordinal);
    private readonly List<FakeHttpRequest> requests = [];
    private readonly Lock gate = new();

    public FakeHttp(Func<double>? now = null, IImageCodec? codec = null)
    {
        this.now = now;
        this.codec = codec ?? new FakeImageCodec();
    }

    /// <summary>While true, every new request fails at once with no connection.</summary>
    public bool Offline { get; set; }

    /// <summary>Consulted for addresses without an entry of <see cref="On"/>; null to pass on to <see cref="Unmatched"/>.</summary>
    public Func<FakeHttpRequest, FakeHttpResponse?>? Handler { get; set; }

    public FakeHttpResponse Unmatched { get; set; } = FakeHttpResponse.NoConnection();

    /// <summary>Every request so far, in the order sent.</summary>
    public IReadOnlyList<FakeHttpRequest> Requests
    {
        get
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    /// <summary>The operations not finished yet (polling each, so due answers land first).</summary>
    public IReadOnlyList<FakeHttpOperation> Pending => [.. Requests.Select(r => r.Operation).Where(o => o.IsPending)];

    /// <summary>Answers later requests for exactly this address with <paramref name="response"/>, replacing an earlier entry.</summary>
    public void On(string url, FakeHttpResponse response)
    {
        lock (gate)
        {
            routes[url] = response;
        }
    }

    public IReadOnlyList<FakeHttpRequest> RequestsTo(string url) => [.. Requests.Where(r => r.Url == url)];

    /// <summary>Answers every pending request for the address now; returns how many were answered.</summary>
    public int CompletePending(string url, FakeHttpResponse response) =>
        Pending.Where(o => o.Url == url).Count(o => o.Complete(response));

    public IHttpOperation GetText(string url, double? timeoutSeconds = null) =>
        Send(FakeHttpRequestKind.GetText, url, timeoutSeconds, []);

    public IHttpOperation GetBytes(string url, double? timeoutSeconds = null) =>
        Send(FakeHttpRequestKind.GetBytes, url, timeoutSeconds, []);

    public IHttpOperation GetPicture(string url, double? timeoutSeconds = null) =>
        Send(FakeHttpRequestKind.GetPicture, url, timeoutSeconds, []);

    public IHttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double? timeoutSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Send(FakeHttpRequestKind.PostForm, url, timeoutSeconds, [.. fields]);
    }

    private FakeHttpOperation Send(FakeHttpRequestKind kind, string url, double? timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (timeoutSeconds is { } t && !(t > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), t, "A time-out must be above 0 seconds.");
        }

        var request = new FakeHttpRequest(kind, url, timeoutSeconds, form, now?.Invoke() ?? 0);
        var operation = new FakeHttpOperation(request, now, codec);
        request.Operation = operation;

        FakeHttpResponse? routed;
        lock (gate)
        {
            requests.Add(request);
            routed = routes.GetValueOrDefault(url);
        }

        if (!WebAddress.TryParse(url, out _))
        {
            operation.TryComplete(HttpAnswer.InvalidAddress(url));
        }
        else if (Offline)
        {
            operation.Complete(FakeHttpResponse.NoConnection());
        }
        else
        {
            operation.Schedule(routed ?? Handler?.Invoke(request) ?? Unmatched);
        }

        return operation;
    }
}
