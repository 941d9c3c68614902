namespace Veltaro.Engine.Platform;

/// <summary>The kind of a log message. The names are sent as they stand to the log collector.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
