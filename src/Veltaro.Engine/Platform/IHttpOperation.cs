using Veltaro.Engine.Graphics;
using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Platform;

/// <summary>
/// One HTTP request in flight. A routine yields it and resumes on the main thread once it is done.
/// Every result property reads its "no value" (0 or null) until <see cref="IsDone"/> is true, and
/// keeps its value afterwards, also after <see cref="IDisposable.Dispose"/>. The request may finish
/// on another thread; the whole answer becomes visible at once, never a status without its body.
/// </summary>
public interface IHttpOperation : IWait, IDisposable
{
    /// <summary>The address as requested.</summary>
    string Url { get; }

    /// <summary>True once an answer arrived, the request failed, timed out or was cancelled.</summary>
    bool IsDone { get; }

    /// <summary>The response status; 0 while running and when no answer came.</summary>
    int StatusCode { get; }

    /// <summary>
    /// Null on success. Set on transport failure, time-out, cancellation, a refused address, and
    /// for every status of 400 or above (whose body is still readable). An empty text never
    /// means an error.
    /// </summary>
    string? Error { get; }

    /// <summary>The body as text (the response's charset, UTF-8 by default, no byte-order mark); null unless text was asked for.</summary>
    string? Text { get; }

    /// <summary>The raw body.</summary>
    byte[]? Bytes { get; }

    /// <summary>For picture requests, the body decoded off the main thread; null when undecodable (then <see cref="Error"/> is set).</summary>
    Picture? Picture { get; }

    /// <summary>The address that answered, after redirects; <see cref="Url"/> until then.</summary>
    string FinalUrl { get; }

    /// <summary>
    /// Stops the request: when it is not done yet it ends at once with status 0 and an error, and
    /// any answer arriving later is dropped. Safe to call any number of times, from any thread.
    /// </summary>
    void Cancel();
}
