using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>One message as <see cref="FakeLogHub"/> received it; <see cref="StackTrace"/> is "" when none was kept.</summary>
public sealed record FakeLogMessage(LogKind Kind, string Message, string StackTrace);
