using System.Diagnostics;
using System.Text;
using Veltaro.IntegrationTests.Desktop;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// Runs the built app with a script on an X display to its end, and kills it (SIGKILL) when asked: the
/// app itself at a named crash point (<c>VELTARO_KILL_AT</c>), or this runner a given time after the
/// script's cue file appears (or after the start when no cue is given).
/// </summary>
public static class KillableAppRun
{
    /// <summary>What a .NET process reports as its exit code when a signal ended it: 128 + SIGKILL.</summary>
    public const int KilledExitCode = 137;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static async Task<Outcome> RunAsync(string display, IReadOnlyList<string> arguments, string? killAt = null, string? cue = null, TimeSpan? killAfter = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove(Veltaro.Desktop.Platform.CrashPointKill.Variable);
        start.Environment["DISPLAY"] = display;
        if (killAt is not null)
        {
            start.Environment[Veltaro.Desktop.Platform.CrashPointKill.Variable] = killAt;
        }

        start.ArgumentList.Add(AppProcess.AppPath);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        var log = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        TimeSpan? killAtTime = cue is null ? killAfter : null;
        bool killedByUs = false;
        while (!process.HasExited && clock.Elapsed < Limit)
        {
            if (killAtTime is null && killAfter is { } after && cue is not null && File.Exists(cue))
            {
                killAtTime = clock.Elapsed + after;
            }

            if (killAtTime is { } due)
            {
                TimeSpan left = due - clock.Elapsed;
                if (left <= TimeSpan.FromMilliseconds(15))
                {
                    if (left > TimeSpan.Zero)
                    {
                        Thread.Sleep(left);
                    }

                    if (!process.HasExited)
                    {
                        process.Kill();
                        killedByUs = true;
                    }

                    break;
                }
            }

            await Task.Delay(killAtTime is null ? 10 : 5);
        }

        bool timedOut = !process.HasExited && !killedByUs;
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        process.WaitForExit();
        string text;
        lock (log)
        {
            text = log.ToString();
        }

        int code = timedOut ? -1 : process.ExitCode;
        string? point = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Killed at crash point ", StringComparison.Ordinal));
        bool killed = code == KilledExitCode && (killedByUs || point is not null);
        return new Outcome(code, killed, killedByUs ? $"{clock.Elapsed.TotalSeconds:0.000} s" : point?["Killed at crash point ".Length..], text);

        void Append(string? line)
        {
            if (line is not null)
            {
                lock (log)
                {
                    log.AppendLine(line);
                }
            }
        }
    }

    /// <param name="ExitCode">The app's exit code; -1 when it did not end within the minute.</param>
    /// <param name="Killed">Ended by the kill that was asked for.</param>
    /// <param name="KilledAt">The crash point reached, or the time the runner killed it at.</param>
    public sealed record Outcome(int ExitCode, bool Killed, string? KilledAt, string Log);
}
