namespace Veltaro.Engine.Platform;

/// <summary>A listener of <see cref="ILogHub.MessageLogged"/>; <paramref name="stackTrace"/> is "" when none was kept.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);
