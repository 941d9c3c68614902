namespace Veltaro.DemoServer;

/// <summary>One request as the demo server received it, before any fault or answer; for tests that check what
/// a client sent (for example that a resumed download carried Range and If-Range).</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The decoded path, without the query string.</param>
/// <param name="Query">The query string with its leading "?", or empty.</param>
/// <param name="Range">The Range header, or null.</param>
/// <param name="IfRange">The If-Range header, or null.</param>
/// <param name="IfNoneMatch">The If-None-Match header, or null.</param>
public sealed record DemoRequest(string Method, string Path, string Query, string? Range, string? IfRange, string? IfNoneMatch);
