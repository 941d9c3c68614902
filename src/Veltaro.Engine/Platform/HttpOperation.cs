using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The shared body of every <see cref="IHttpOperation"/>: the first <see cref="TryComplete"/>
/// wins and publishes its whole <see cref="HttpAnswer"/> in one atomic step, so an implementation
/// may complete it from any thread and a late answer after <see cref="Cancel"/> is dropped.
/// </summary>
public class HttpOperation : IHttpOperation
{
    private readonly CancellationTokenSource cancellation = new();
    private HttpAnswer? answer;

    public HttpOperation(string url) => Url = url;

    public string Url { get; }

    public bool IsDone
    {
        get
        {
            Poll();
            return Answer is not null;
        }
    }

    public bool KeepWaiting => !IsDone;

    public int StatusCode => Answer?.StatusCode ?? 0;

    public string? Error => Answer?.Error;

    public string? Text => Answer?.Text;

    public byte[]? Bytes => Answer?.Bytes;

    public Picture? Picture => Answer?.Picture;

    public string FinalUrl => Answer?.FinalUrl ?? Url;

    /// <summary>The published answer, or null while the request runs.</summary>
    public HttpAnswer? Answer => Volatile.Read(ref answer);

    /// <summary>
    /// Signalled by <see cref="Cancel"/>; an implementation passes it to its transfer. The source
    /// is never disposed: it owns no timer, and a transfer may still hold the token.
    /// </summary>
    public CancellationToken CancellationToken => cancellation.Token;

    /// <summary>Publishes the outcome. Returns false, changing nothing, when the operation already finished.</summary>
    public bool TryComplete(HttpAnswer result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Interlocked.CompareExchange(ref answer, result, null) is null;
    }

    public void Cancel()
    {
        if (TryComplete(HttpAnswer.Aborted(Url)))
        {
            cancellation.Cancel();
        }
    }

    /// <summary>Cancels a request that is still running; the answer of a finished one stays readable.</summary>
    public void Dispose()
    {
        Cancel();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Called on every read of <see cref="IsDone"/>, before the answer is looked at; lets an
    /// implementation driven by a simulated clock finish on the poll. Does nothing by default.
    /// </summary>
    protected virtual void Poll()
    {
    }
}
