using System.Text;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A request of <see cref="FakeHttp"/>. A scheduled answer and the request's time-out are both
/// judged against the simulated clock whenever the operation is polled, whichever falls due first
/// winning (an answer due exactly at the time-out still arrives).
/// </summary>
public sealed class FakeHttpOperation : HttpOperation
{
    private readonly Func<double>? now;
    private readonly IImageCodec codec;
    private FakeHttpResponse? scheduled;

    internal FakeHttpOperation(FakeHttpRequest request, Func<double>? now, IImageCodec codec)
        : base(request.Url)
    {
        Request = request;
        this.now = now;
        this.codec = codec;
    }

    public FakeHttpRequest Request { get; }

    /// <summary>Not answered, timed out or cancelled yet.</summary>
    public bool IsPending => !IsDone;

    /// <summary>
    /// Answers now, whatever was scheduled. Returns false when the operation had already finished
    /// (timed out or cancelled): the answer is dropped, as a real late answer would be.
    /// </summary>
    public bool Complete(FakeHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.StaysPending)
        {
            throw new ArgumentException("A pending response cannot complete a request.", nameof(response));
        }

        return TryComplete(ToAnswer(response));
    }

    internal void Schedule(FakeHttpResponse response)
    {
        if (response.DelaySeconds == 0 && !response.StaysPending)
        {
            Complete(response);
            return;
        }

        if (now is null && (response.DelaySeconds > 0 || Request.TimeoutSeconds is not null))
        {
            throw new InvalidOperationException("FakeHttp needs a clock (Func<double> now) for delayed answers and time-outs.");
        }

        scheduled = response;
    }

    protected override void Poll()
    {
        if (Answer is not null || now is null)
        {
            return;
        }

        double time = now();
        double? deadline = Request.SentAt + Request.TimeoutSeconds;
        if (scheduled is { StaysPending: false } response)
        {
            double due = Request.SentAt + response.DelaySeconds;
            if (time >= due && (deadline is null || due <= deadline))
            {
                Complete(response);
                return;
            }
        }

        if (time >= deadline)
        {
            TryComplete(HttpAnswer.TimedOut(Url));
        }
    }

    private HttpAnswer ToAnswer(FakeHttpResponse response)
    {
        string finalUrl = response.FinalUrl ?? Url;
        if (response.StatusCode == 0)
        {
            return HttpAnswer.NoConnection(Url, response.ConnectionError);
        }

        switch (Request.Kind)
        {
            case FakeHttpRequestKind.GetPicture:
                byte[] body = response.Picture is not null && response.Body.Length == 0 ? codec.EncodePng(response.Picture) : response.Body;
                if (response.StatusCode >= 400)
                {
                    return HttpAnswer.Received(response.StatusCode, finalUrl, body);
                }

                Picture? picture = response.Picture ?? codec.Decode(body);
                return picture is null
                    ? HttpAnswer.NotAPicture(response.StatusCode, finalUrl, body)
                    : HttpAnswer.Received(response.StatusCode, finalUrl, body, picture: picture);
            case FakeHttpRequestKind.GetBytes:
                return HttpAnswer.Received(response.StatusCode, finalUrl, response.Body);
            default:
                return HttpAnswer.Received(response.StatusCode, finalUrl, response.Body, new UTF8Encoding(false).GetString(StripBom(response.Body)));
        }
    }

    private static byte[] StripBom(byte[] body) =>
        body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? body[3..] : body;
}
