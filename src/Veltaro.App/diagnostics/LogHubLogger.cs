using Microsoft.Extensions.Logging;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Diagnostics;

/// <summary>
/// The app's one way to log: an <see cref="ILogger"/> that sends its messages to the platform's log,
/// warnings as <see cref="LogKind.Warning"/>, errors as <see cref="LogKind.Error"/>, everything else as
/// <see cref="LogKind.Log"/>. The exception, when there is one, follows the message.
/// </summary>
/// <remarks>
/// A component takes the one made from its world (<see cref="LogHubLogger{T}(World)"/>): its progress
/// lines are <see cref="LogLevel.Debug"/> messages, written only while the platform is a debug build,
/// and nothing is written while the world has no platform. Library code given a log directly (the local
/// store, the desktop's services) takes <see cref="LogHubLogger{T}(ILogHub)"/>, which writes every level.
/// </remarks>
public sealed class LogHubLogger<T> : ILogger<T>
{
    private readonly ILogHub? hub;
    private readonly World? world;

    /// <summary>Every message goes to <paramref name="hub"/>, whatever its level.</summary>
    public LogHubLogger(ILogHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        this.hub = hub;
    }

    /// <summary>
    /// Messages go to the log of the platform <paramref name="world"/> has when each is written; debug and
    /// trace messages only while that platform is a debug build.
    /// </summary>
    public LogHubLogger(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => Target(logLevel) is not null;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (Target(logLevel) is not { } log)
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
        log.Log(kind, message);
    }

    /// <summary>Where a message of <paramref name="logLevel"/> goes now; null when it is not written.</summary>
    private ILogHub? Target(LogLevel logLevel)
    {
        if (logLevel == LogLevel.None)
        {
            return null;
        }

        if (hub is not null)
        {
            return hub;
        }

        return world!.PlatformOrNull is { } platform && (logLevel > LogLevel.Debug || platform.App.IsDebugBuild) ? platform.Log : null;
    }
}
