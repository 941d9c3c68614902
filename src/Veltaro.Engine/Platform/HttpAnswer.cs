using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The immutable outcome of one HTTP request. An <see cref="HttpOperation"/> publishes it in one
/// step, so a reader on the main thread never sees a status without its body. Build it through the
/// factories: they keep the rule that an answer with status 400 or above carries an error text.
/// </summary>
public sealed record HttpAnswer
{
    private HttpAnswer(int statusCode, string? error, string finalUrl)
    {
        StatusCode = statusCode;
        Error = error;
        FinalUrl = finalUrl;
    }

    /// <summary>The response status; 0 when no answer came (no connection, time-out, abort).</summary>
    public int StatusCode { get; }

    /// <summary>Null on success. Set for every transport failure and for every status of 400 or above.</summary>
    public string? Error { get; }

    /// <summary>The address that answered, after redirects; the requested one when none answered.</summary>
    public string FinalUrl { get; }

    /// <summary>The body as text; null when no answer came or the request did not ask for text.</summary>
    public string? Text { get; private init; }

    /// <summary>The raw body; null when no answer came.</summary>
    public byte[]? Bytes { get; private init; }

    /// <summary>The decoded body of a picture request; null otherwise or when it could not be decoded.</summary>
    public Picture? Picture { get; private init; }

    /// <summary>
    /// A response arrived. Statuses of 400 and above get the error "HTTP {status}" but keep their
    /// body, so a caller can still log what the server said.
    /// </summary>
    public static HttpAnswer Received(int statusCode, string finalUrl, byte[]? bytes, string? text = null, Picture? picture = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new HttpAnswer(statusCode, statusCode >= 400 ? $"HTTP {statusCode}" : null, finalUrl)
        {
            Bytes = bytes,
            Text = text,
            Picture = picture,
        };
    }

    /// <summary>
    /// A picture was asked for, the server answered with success, but the body is not a picture
    /// the codec reads. Reported as a failure so that no caller takes a missing picture for one.
    /// </summary>
    public static HttpAnswer NotAPicture(int statusCode, string finalUrl, byte[]? bytes) =>
        new(statusCode, "The answer is not a PNG or JPEG picture", finalUrl) { Bytes = bytes };

    /// <summary>
    /// The server answered, but the body grew past the most the client keeps for one answer
    /// (<paramref name="limit"/> bytes); the transfer was stopped there and nothing of the body is kept.
    /// </summary>
    public static HttpAnswer TooLarge(int statusCode, string finalUrl, long limit) =>
        new(statusCode, $"The answer is larger than the {limit} bytes kept for one answer", finalUrl);

    /// <summary>No answer: no route, unknown host, refused, reset before the status line.</summary>
    public static HttpAnswer NoConnection(string url, string? detail = null) =>
        new(0, detail is null ? "Cannot connect to destination host" : $"Cannot connect to destination host: {detail}", url);

    /// <summary>
    /// The answer is a redirect that was not followed: too many in a row (a loop), or to an address the
    /// client does not follow. Its status is kept; it counts as a failure, as there is no content.
    /// </summary>
    public static HttpAnswer RedirectNotFollowed(int statusCode, string finalUrl, string detail) =>
        new(statusCode, $"Redirect not followed: {detail}", finalUrl);

    /// <summary>The request's own time-out ran out before the answer was complete.</summary>
    public static HttpAnswer TimedOut(string url) => new(0, "Request timeout", url);

    /// <summary>Cancelled or disposed by its owner before it finished.</summary>
    public static HttpAnswer Aborted(string url) => new(0, "Request aborted", url);

    /// <summary>The address is not absolute http or https (see <see cref="WebAddress"/>); nothing was sent.</summary>
    public static HttpAnswer InvalidAddress(string url) => new(0, "Unsupported address", url);
}
