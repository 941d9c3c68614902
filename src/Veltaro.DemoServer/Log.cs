/*
 * Declares the server's log messages as partial methods whose bodies the logging source generator
 * writes from the attributes, matching each placeholder to a parameter by name, so rename both
 * together.
 */
using Microsoft.Extensions.Logging;

namespace Veltaro.DemoServer;

internal static partial class Log
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Demo server serving {Folder} at {BaseAddress}")]
    public static partial void Started(ILogger logger, string folder, string baseAddress);

    /// <summary>
    /// Path and Query are joined with no separator, so the query must bring its own "?": "/a" and
    /// "?b=1" print as "/a?b=1".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path}{Query} -> {StatusCode}")]
    public static partial void Answered(ILogger logger, string method, string path, string query, int statusCode);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} held open by a fault switch until the client gave up")]
    public static partial void HeldOpen(ILogger logger, string method, string path);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} ended early: {Reason}")]
    public static partial void EndedEarly(ILogger logger, string method, string path, string reason);

    /// <summary>
    /// The exception has no placeholder because the generator passes it to the logger as the
    /// entry's exception, not as message text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Method} {Path} failed")]
    public static partial void Failed(ILogger logger, Exception exception, string method, string path);
}
