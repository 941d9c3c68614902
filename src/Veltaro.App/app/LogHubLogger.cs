using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.App;

/// <summary>
/// Sends the messages of library code that logs through <see cref="ILogger"/> (the local store) to the
/// platform's log: warnings as <see cref="LogKind.Warning"/>, errors as <see cref="LogKind.Error"/>,
/// everything else as <see cref="LogKind.Log"/>. The exception, when there is one, follows the message.
/// </summary>
public sealed class LogHubLogger<T>(ILogHub hub) : ILogger<T>
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (!IsEnabled(logLevel))
        {
            return;
        }

        string message = formatter(state, exception);
        if (exception is not null)
        {
            message += " (" + exception.GetType().Name + ": " + exception.Message + ")";
        }

        LogKind kind = logLevel switch
        {
            LogLevel.Warning => LogKind.Warning,
            LogLevel.Error or LogLevel.Critical => LogKind.Error,
            _ => LogKind.Log,
        };
        hub.Log(kind, message);
    }
}
