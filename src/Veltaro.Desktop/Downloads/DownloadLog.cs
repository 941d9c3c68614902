/*
 * Log messages of a download, whose bodies the logging source generator writes by matching each
 * placeholder to a parameter by name, so the two must be renamed together.
 */
using Microsoft.Extensions.Logging;

namespace Veltaro.Desktop.Downloads;

internal static partial class DownloadLog
{
    /// <summary>
    /// Mode is what was asked for; a "continue" may still begin at zero.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Download of {Url} to {Path} started ({Mode})")]
    public static partial void Started(ILogger logger, string url, string path, string mode);

    /// <summary>
    /// Logged only once the 206 answer has passed the checks against the sidecar.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Download of {Url} continues at byte {Offset}")]
    public static partial void Continuing(ILogger logger, string url, long offset);

    [LoggerMessage(Level = LogLevel.Information, Message = "Download of {Url} starts over from zero: {Reason}")]
    public static partial void StartingOver(ILogger logger, string url, string reason);

    /// <summary>
    /// Written before the pause; with the default delays, the third failure in a row without growth
    /// logs 4 s.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Download of {Url} interrupted ({Reason}); retrying in {DelaySeconds} s")]
    public static partial void Retrying(ILogger logger, Exception exception, string url, string reason, double delaySeconds);

    /// <summary>
    /// Bytes counts the whole file, including any part kept from earlier attempts.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Download of {Url} finished: {Bytes} bytes in {Path}")]
    public static partial void Completed(ILogger logger, string url, long bytes, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Download of {Url} failed: {Error}")]
    public static partial void Failed(ILogger logger, string url, string error);

    /// <summary>
    /// Fail follows, so a Failed line normally comes next.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Download of {Url} stopped by an unexpected error")]
    public static partial void Crashed(ILogger logger, Exception exception, string url);
}
