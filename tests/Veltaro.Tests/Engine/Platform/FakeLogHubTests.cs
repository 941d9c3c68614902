/*
 * Checks that FakeLogHub decides per LogKind whether a message carries a stack trace, and that
 * listeners get the same trace that is stored in Messages.
 */
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public class FakeLogHubTests
{
    [Theory]
    [InlineData(true, null, false)] // captured when none is given
    [InlineData(true, "given trace", false)]
    [InlineData(false, "given trace", true)] // switched off: even a given trace is dropped
    public void Log_StackTraceSwitch_DecidesTrace(bool enabled, string? given, bool expectEmpty)
    {
        var log = new FakeLogHub();
        log.SetStackTraceEnabled(LogKind.Warning, enabled);
        var notified = new List<(string Message, string Trace, LogKind Kind)>();
        log.MessageLogged += (m, t, k) => notified.Add((m, t, k));

        log.Log(LogKind.Warning, "careful", given);
        // Error was never switched, so its trace must be present even in the row that turns
        // Warning off.
        log.Log(LogKind.Error, "other kind keeps its own switch");

        (string message, string trace, LogKind kind) = notified[0];
        Assert.Equal(("careful", LogKind.Warning), (message, kind));
        Assert.Equal(expectEmpty, trace.Length == 0);
        // Compares texts in the second row alone, where a trace is both given and kept.
        Assert.True(given is null || expectEmpty || trace == given);
        Assert.NotEmpty(notified[1].Trace);
        Assert.Equal(log.Messages.Select(m => m.StackTrace), notified.Select(n => n.Trace));
    }
}
