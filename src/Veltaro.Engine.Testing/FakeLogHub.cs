using System.Diagnostics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A log that keeps every message, with the same stack-trace switches and notification as the
/// real one. Thread-safe; <see cref="MessageLogged"/> is raised on the logging thread.
/// </summary>
public sealed class FakeLogHub : ILogHub
{
    private readonly List<FakeLogMessage> messages = [];
    private readonly HashSet<LogKind> withoutStackTrace = [];
    private readonly Lock gate = new();

    public event LogMessageHandler? MessageLogged;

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

    public void Log(LogKind kind, string message, string? stackTrace = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        string trace = IsStackTraceEnabled(kind) ? stackTrace ?? new StackTrace(1, fNeedFileInfo: true).ToString() : "";
        Add(kind, message, trace);
    }

    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string trace = IsStackTraceEnabled(LogKind.Exception) ? exception.StackTrace ?? "" : "";
        Add(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", trace);
    }

    public bool IsStackTraceEnabled(LogKind kind)
    {
        lock (gate)
        {
            return !withoutStackTrace.Contains(kind);
        }
    }

    public void SetStackTraceEnabled(LogKind kind, bool enabled)
    {
        lock (gate)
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

    private void Add(LogKind kind, string message, string trace)
    {
        lock (gate)
        {
            messages.Add(new FakeLogMessage(kind, message, trace));
        }

        MessageLogged?.Invoke(message, trace, kind);
    }
}
