using Microsoft.Extensions.Logging;
using Veltaro.App.Diagnostics;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Diagnostics;

public sealed class LogHubLoggerTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes = FakePlatform.Create();

    public void Dispose() => fakes.Dispose();

    [Theory]
    [InlineData(true, LogLevel.Debug, LogKind.Log)] // a progress line of a debug build
    [InlineData(false, LogLevel.Debug, null)] // progress lines stay out of a release build
    [InlineData(false, LogLevel.Trace, null)]
    [InlineData(false, LogLevel.Information, LogKind.Log)]
    [InlineData(false, LogLevel.Warning, LogKind.Warning)]
    [InlineData(false, LogLevel.Critical, LogKind.Error)]
    public void Log_ThroughTheWorld_FollowsTheDebugBuildForProgressLinesOnly(bool debugBuild, LogLevel level, LogKind? written)
    {
        world.Platform = fakes.Services;
        fakes.App.IsDebugBuild = debugBuild;

        new LogHubLogger<LogHubLoggerTests>(world).Log(level, "test1, index: {Index}", 3);

        Assert.Equal(written is { } kind ? [(kind, "test1, index: 3")] : [], fakes.Log.Messages.Select(m => (m.Kind, m.Message)));
    }

    [Fact]
    public void Log_ThroughTheWorld_UsesThePlatformOfTheMomentAndNoneIsNoLine()
    {
        var logger = new LogHubLogger<LogHubLoggerTests>(world);
        logger.LogWarning("before the platform");

        world.Platform = fakes.Services;
        logger.LogWarning(new IOException("disk full"), "Could not write {File}", "state.txt");

        Assert.Equal(["Could not write state.txt (IOException: disk full)"], fakes.Log.TextsOf(LogKind.Warning));
    }

    [Fact]
    public void Log_ToAHub_WritesEveryLevelWhateverTheBuild()
    {
        fakes.App.IsDebugBuild = false;

        new LogHubLogger<LogHubLoggerTests>(fakes.Log).LogDebug("a library's detail");

        Assert.Equal(["a library's detail"], fakes.Log.TextsOf(LogKind.Log));
    }
}
