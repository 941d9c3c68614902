using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A log that keeps every message, with the same stack-trace switches and notification as the
/// real one. Thread-safe; <see cref="MessageLogged"/> is raised on the logging thread.
/// </summary>
public sealed class FakeLogHub : LogHub
{
    private readonly List<FakeLogMessage> messages = [];
    private readonly Lock gate = new();

    /// <summary>Every message so far, in order.</summary>
    public IReadOnlyList<FakeLogMessage> Messages
    {
        get
        {
            lock (gate)
            {
                return [.. messages];
            }
        }
    }

    public IReadOnlyList<string> TextsOf(LogKind kind) => [.. Messages.Where(m => m.Kind == kind).Select(m => m.Message)];

    public void Clear()
    {
        lock (gate)
        {
            messages.Clear();
        }
    }

    protected override void Write(LogKind kind, string message, string trace)
    {
        lock (gate)
        {
            messages.Add(new FakeLogMessage(kind, message, trace));
        }

        Announce(message, trace, kind);
    }
}
