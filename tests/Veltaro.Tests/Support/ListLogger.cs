/*
 * Records log calls in memory: Log formats each message at once and appends it to Entries, which
 * Warnings filters again on every read.
 */
using Microsoft.Extensions.Logging;

namespace Veltaro.Tests.Support;

/// <summary>Keeps every message so a test can check that a warning was given.</summary>
internal sealed class ListLogger<T> : ILogger<T>
{
    public List<(LogLevel Level, string Message)> Entries { get; } = [];

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    /// <summary>
    /// Every level counts as enabled, so callers that ask first still log.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Add((logLevel, formatter(state, exception)));
}
