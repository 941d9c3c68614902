using System.Collections;
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Diagnostics;

/// <summary>
/// Copies every log message to the remote log collector, one form post per message, while the
/// component is enabled. <see cref="logCollectorHost"/> is read when the component is enabled: empty
/// (the default) leaves forwarding off.
/// </summary>
/// <remarks>
/// Nothing here waits for the collector: a post is handed to the HTTP client and polled by its routine.
/// At most <see cref="MaxPostsInFlight"/> posts run at once and at most <see cref="MaxWaitingMessages"/>
/// messages wait for a free slot; beyond that a message is dropped and counted in
/// <see cref="droppedMessages"/>, so a dead or slow collector costs a bounded amount of memory and no
/// frame time. Messages logged on other threads are queued and posted from the next Update.
/// The component never logs, and messages raised by its own posts are not forwarded, so a failing
/// collector cannot feed itself.
/// </remarks>
public sealed partial class LogOutputHandler : Component
{
    /// <summary>Path of the collector's form-post address on its host.</summary>
    public const string CollectorPath = "/zunqdev/log.php";

    /// <summary>Posts running at once; further messages wait.</summary>
    public const int MaxPostsInFlight = 8;

    /// <summary>Messages waiting for a free post; further ones are dropped.</summary>
    public const int MaxWaitingMessages = 256;

    /// <summary>Seconds a post may take before the client gives it up and frees its slot.</summary>
    public const double PostTimeoutSeconds = 10;

    // Set while this component hands a post to the HTTP client. It flows into the client's own
    // asynchronous work, so a message the client logs about that post, on whatever thread, is known
    // to come from forwarding and is not forwarded again.
    private static readonly AsyncLocal<bool> InsideOwnPost = new();

    private readonly List<IHttpOperation> sending = [];
    private readonly Queue<List<KeyValuePair<string, string>>> waiting = new();
    private readonly ConcurrentQueue<(string Message, string StackTrace, LogKind Kind)> fromOtherThreads = new();
    private int fromOtherThreadsCount;
    private long dropped;
    private ILogHub? subscribedTo;
    private string? endpoint;

    /// <summary>The level of the message being forwarded, as the kind's name ("Log", "Warning", …).</summary>
    public string level = "";

    /// <summary>
    /// The collector's host name (posts go to https://HOST/zunqdev/log.php), or a full base address
    /// such as "http://127.0.0.1:8080" (posts go to BASE/zunqdev/log.php). Empty turns forwarding off.
    /// Read in OnEnable.
    /// </summary>
    public string logCollectorHost = "";

    public LogOutputHandler()
    {
    }

    public LogOutputHandler(string logCollectorHost) => this.logCollectorHost = logCollectorHost ?? "";

    /// <summary>Messages not forwarded because too many were already waiting; safe to read from any thread.</summary>
    public long droppedMessages => Interlocked.Read(ref dropped);

    /// <summary>Posts handed to the HTTP client and not finished yet.</summary>
    public int postsInFlight
    {
        get
        {
            Prune();
            return sending.Count;
        }
    }

    /// <summary>Messages waiting for a free post.</summary>
    public int waitingMessages => waiting.Count + Volatile.Read(ref fromOtherThreadsCount);

    /// <summary>The address posts go to while enabled; null when forwarding is off.</summary>
    public string? collectorUrl => endpoint;

    /// <summary>
    /// The form-post address for a host setting: null when the setting is empty or names no usable
    /// http or https address.
    /// </summary>
    public static string? EndpointFor(string? host)
    {
        string text = host?.Trim() ?? "";
        if (text.Length == 0)
        {
            return null;
        }

        string address = text.Contains("://", StringComparison.Ordinal)
            ? text.TrimEnd('/') + CollectorPath
            : "https://" + text.TrimEnd('/') + CollectorPath;
        return WebAddress.TryParse(address, out Uri? uri) && uri.Query.Length == 0 && uri.Fragment.Length == 0
            ? address
            : null;
    }

    protected override void OnEnable()
    {
        endpoint = EndpointFor(logCollectorHost);
        if (endpoint is null || world.PlatformOrNull is null)
        {
            return;
        }

        subscribedTo = world.Platform.Log;
        subscribedTo.MessageLogged += OnMessageLogged;
    }

    protected override void OnDisable()
    {
        if (subscribedTo is not null)
        {
            subscribedTo.MessageLogged -= OnMessageLogged;
            subscribedTo = null;
        }

        // Messages from other threads that arrived before the unsubscribe are still forwarded
        // (by the next Update after a re-enable); posts already started run to their end.
    }

    protected override void Update()
    {
        while (fromOtherThreads.TryDequeue(out var message))
        {
            Interlocked.Decrement(ref fromOtherThreadsCount);
            HandleLog(message.Message, message.StackTrace, message.Kind);
        }

        Pump();
    }

    /// <summary>
    /// Forwards one message logged on the main thread: sets <see cref="level"/>, builds the form and
    /// starts <see cref="SendData"/> for it, or queues it while the post slots are taken.
    /// </summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (endpoint is null || IsOwnEcho(logString))
        {
            return;
        }

        level = type.ToString();
        List<KeyValuePair<string, string>> form =
        [
            new("LEVEL", level),
            new("Message", Redact(logString ?? "")),
            new("Stack_Trace", Redact(stackTrace ?? "")),
            new("Device_Model", world.PlatformOrNull?.App.DeviceModel ?? ""),
        ];

        if (waiting.Count >= MaxWaitingMessages)
        {
            Interlocked.Increment(ref dropped);
            return;
        }

        waiting.Enqueue(form);
        Pump();
    }

    /// <summary>Posts one form and waits until the request has finished; the reply, its status and any error are ignored.</summary>
    public IEnumerator SendData(List<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        string? url = endpoint;
        if (url is null || world.PlatformOrNull is null)
        {
            yield break;
        }

        IHttpOperation operation;
        InsideOwnPost.Value = true;
        try
        {
            operation = world.Platform.Http.PostForm(url, form, PostTimeoutSeconds);
        }
        finally
        {
            InsideOwnPost.Value = false;
        }

        sending.Add(operation);
        yield return operation;
        Pump();
    }

    private void OnMessageLogged(string message, string stackTrace, LogKind kind)
    {
        if (InsideOwnPost.Value)
        {
            return;
        }

        if (World.CurrentOrNull == world)
        {
            HandleLog(message, stackTrace, kind);
            return;
        }

        if (Interlocked.Increment(ref fromOtherThreadsCount) > MaxWaitingMessages)
        {
            Interlocked.Decrement(ref fromOtherThreadsCount);
            Interlocked.Increment(ref dropped);
            return;
        }

        fromOtherThreads.Enqueue((message, stackTrace, kind));
    }

    /// <summary>Frees the slots of finished posts and starts waiting messages in them.</summary>
    private void Pump()
    {
        Prune();
        while (waiting.Count > 0 && sending.Count < MaxPostsInFlight && gameObject.activeInHierarchy)
        {
            int before = sending.Count;
            StartRoutine(SendData(waiting.Dequeue()));
            if (sending.Count == before)
            {
                // The post could not be made (forwarding switched off meanwhile); nothing else will be.
                waiting.Clear();
                return;
            }

            // A post that finished at once (a refused address, a fake answer) frees its slot again.
            Prune();
        }
    }

    private void Prune()
    {
        for (int i = sending.Count - 1; i >= 0; i--)
        {
            if (sending[i].IsDone)
            {
                sending[i].Dispose();
                sending.RemoveAt(i);
            }
        }
    }

    /// <summary>A message about the collector's own address is the HTTP layer reporting on a post.</summary>
    private bool IsOwnEcho(string? message) =>
        endpoint is not null && message is not null && message.Contains(endpoint, StringComparison.OrdinalIgnoreCase);

    /// <summary>Removes credentials written into addresses (scheme://user:password@host) before they leave the device.</summary>
    private static string Redact(string text) =>
        text.Contains('@', StringComparison.Ordinal) ? UserInfoInAddress().Replace(text, "$1***@") : text;

    [GeneratedRegex(@"\b([A-Za-z][A-Za-z0-9+.\-]*://)[^/\s@?#]+@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfoInAddress();
}
