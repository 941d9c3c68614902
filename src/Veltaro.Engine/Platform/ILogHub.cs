namespace Veltaro.Engine.Platform;

/// <summary>
/// The app's log: every message goes to the host's log output and to every listener of
/// <see cref="MessageLogged"/>. Safe to call from any thread.
/// </summary>
public interface ILogHub
{
    /// <summary>
    /// Logs a message. When <paramref name="stackTrace"/> is null and stack traces are on for the
    /// kind, the caller's stack trace is captured; when they are off the message carries "".
    /// </summary>
    void Log(LogKind kind, string message, string? stackTrace = null);

    /// <summary>Logs an exception as kind <see cref="LogKind.Exception"/>: "TypeName: message", with its own stack trace when those are on.</summary>
    void LogException(Exception exception);

    /// <summary>Whether messages of the kind keep a stack trace; on for every kind at start.</summary>
    bool IsStackTraceEnabled(LogKind kind);

    /// <summary>Switches stack traces on or off for one kind, for messages logged from now on.</summary>
    void SetStackTraceEnabled(LogKind kind, bool enabled);

    /// <summary>
    /// Raised for every message, synchronously, on the thread that logged it, after the message
    /// was written. A listener that touches the scene or starts routines must first check that it
    /// is on the main thread (or queue the message for it); a listener that logs from inside its
    /// handler feeds itself and must not.
    /// </summary>
    event LogMessageHandler? MessageLogged;
}
