using System.Text;
using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Testing;

/// <summary>
/// How <see cref="FakeHttp"/> answers one request: build it with the factories, then adjust with
/// <see cref="After"/> or <see cref="RedirectedTo"/>. Immutable, so one value may answer many requests.
/// </summary>
public sealed record FakeHttpResponse
{
    private FakeHttpResponse()
    {
    }

    /// <summary>The status line's code; 0 means no connection was made.</summary>
    public int StatusCode { get; private init; }

    public byte[] Body { get; private init; } = [];

    /// <summary>A ready picture for picture requests; when null, <see cref="Body"/> is decoded instead.</summary>
    public Picture? Picture { get; private init; }

    /// <summary>Simulated seconds from sending to the answer; needs the clock of <see cref="FakeHttp"/>.</summary>
    public double DelaySeconds { get; private init; }

    /// <summary>Never answers by itself: the test completes it, or the request's time-out ends it.</summary>
    public bool StaysPending { get; private init; }

    /// <summary>The address that answered after redirects; null for the requested one.</summary>
    public string? FinalUrl { get; private init; }

    /// <summary>The detail of a connection failure.</summary>
    public string? ConnectionError { get; private init; }

    public static FakeHttpResponse Text(string text, int statusCode = 200) =>
        new() { StatusCode = statusCode, Body = Encoding.UTF8.GetBytes(text) };

    public static FakeHttpResponse Bytes(byte[] body, int statusCode = 200) =>
        new() { StatusCode = statusCode, Body = body };

    public static FakeHttpResponse FromPicture(Picture picture) =>
        new() { StatusCode = 200, Picture = picture };

    /// <summary>An answer with that status and a short body; 400 and above count as errors.</summary>
    public static FakeHttpResponse Status(int statusCode, string body = "") => Text(body, statusCode);

    /// <summary>No route, unknown host or refused: status 0 and an error.</summary>
    public static FakeHttpResponse NoConnection(string? detail = null) =>
        new() { StatusCode = 0, ConnectionError = detail };

    /// <summary>A server that never answers.</summary>
    public static FakeHttpResponse NeverAnswers() => new() { StaysPending = true };

    public FakeHttpResponse After(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return this with { DelaySeconds = seconds };
    }

    public FakeHttpResponse RedirectedTo(string finalUrl) => this with { FinalUrl = finalUrl };
}
