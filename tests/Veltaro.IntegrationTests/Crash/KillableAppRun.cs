using Veltaro.Desktop.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// A run of the app with a script on an X display, killed (SIGKILL) when asked: by the app itself at a named
/// crash point (<c>VELTARO_KILL_AT</c>), or by the test a given time after the script's cue file appears (or
/// after the start when no cue is given).
/// </summary>
public static class KillableAppRun
{
    public static async Task<Outcome> RunAsync(string display, IReadOnlyList<string> arguments, string? killAt = null, string? cue = null, TimeSpan? killAfter = null)
    {
        var run = new AppRun(display, arguments)
        {
            Environment = killAt is null ? new Dictionary<string, string?>() : new Dictionary<string, string?> { [CrashPointKill.Variable] = killAt },
            KillAfter = killAfter,
            KillCue = cue,
        };
        var exit = await AppProcess.RunAsync(run);
        string? point = exit.Log.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Killed at crash point ", StringComparison.Ordinal));
        bool killed = exit.ExitCode == AppProcess.KilledExitCode && (exit.KilledAt is not null || point is not null);
        string? at = exit.KilledAt is { } time ? FormattableString.Invariant($"{time.TotalSeconds:0.000} s") : point?["Killed at crash point ".Length..];
        return new Outcome(exit.ExitCode, killed, at, exit.Log);
    }

    /// <param name="ExitCode">The app's exit code; <see cref="AppProcess.Stopped"/> when it did not end within the minute.</param>
    /// <param name="Killed">Ended by the kill that was asked for.</param>
    /// <param name="KilledAt">The crash point reached, or the time the test killed it at.</param>
    public sealed record Outcome(int ExitCode, bool Killed, string? KilledAt, string Log);
}
