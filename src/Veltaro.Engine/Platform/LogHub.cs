using System.Diagnostics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// What every log shares: the stack-trace switches per kind, the trace a message carries (the caller's,
/// captured when none is given and traces are on for its kind; an exception's own), and the
/// notification. A log only says where a message goes, in <see cref="Write"/>, which announces the
/// message as kept through <see cref="Announce"/>. Thread-safe.
/// </summary>
public abstract class LogHub : ILogHub
{
    private readonly HashSet<LogKind> withoutStackTrace = [];
    private readonly Lock switches = new();

    public event LogMessageHandler? MessageLogged;

    public void Log(LogKind kind, string message, string? stackTrace = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        string trace = IsStackTraceEnabled(kind) ? stackTrace ?? new StackTrace(1, fNeedFileInfo: true).ToString() : "";
        Write(kind, message, trace);
    }

    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string trace = IsStackTraceEnabled(LogKind.Exception) ? exception.StackTrace ?? "" : "";
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", trace);
    }

    public bool IsStackTraceEnabled(LogKind kind)
    {
        lock (switches)
        {
            return !withoutStackTrace.Contains(kind);
        }
    }

    public void SetStackTraceEnabled(LogKind kind, bool enabled)
    {
        lock (switches)
        {
            if (enabled)
            {
                withoutStackTrace.Remove(kind);
            }
            else
            {
                withoutStackTrace.Add(kind);
            }
        }
    }

    /// <summary>Keeps one message (its trace is "" when traces are off for the kind), then announces it.</summary>
    protected abstract void Write(LogKind kind, string message, string trace);

    /// <summary>Tells the listeners of <see cref="MessageLogged"/> about a message as it was kept.</summary>
    protected void Announce(string message, string trace, LogKind kind) => MessageLogged?.Invoke(message, trace, kind);
}
