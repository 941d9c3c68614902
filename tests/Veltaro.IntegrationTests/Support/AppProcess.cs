using System.Diagnostics;
using System.Text;
using Veltaro.Desktop.Platform;

namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// Every start of the built app in these tests: veltaro.dll beside them, run by dotnet as a process of its
/// own on the given X display (or with none), its output gathered, stopped when it outlives its limit. While
/// it runs, a script's cue files set off the test's actions, and the app can be killed at a chosen moment.
/// </summary>
public static class AppProcess
{
    /// <summary>What a .NET process reports as its exit code when a signal ended it: 128 + SIGKILL.</summary>
    public const int KilledExitCode = 137;

    /// <summary>The exit code given for an app that did not end within its limit (it was stopped).</summary>
    public const int Stopped = -1;

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "veltaro.dll");

    /// <summary>Runs the app with <paramref name="arguments"/> to its end, on <paramref name="display"/> or with no display.</summary>
    public static Task<AppExit> RunAsync(string? display, params string[] arguments) => RunAsync(new AppRun(display, arguments));

    public static async Task<AppExit> RunAsync(AppRun run)
    {
        var start = Start(run);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var log = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data, output);
        process.ErrorDataReceived += (_, e) => Append(e.Data, errors);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        var pending = new Dictionary<string, Func<Task>>(run.Cues);
        using var stopKill = new CancellationTokenSource();
        TimeSpan? killedAt = null;
        Task killing = Task.CompletedTask;
        bool killScheduled = false;
        if (run.KillAfter is { } fromStart && run.KillCue is null)
        {
            killing = KillAsync(fromStart);
            killScheduled = true;
        }

        bool ended;
        try
        {
            ended = await Poll.HeldWithinAsync(LookAsync, run.Limit);
        }
        catch
        {
            // A cue or the watch failed: the test ends here, and the app with it.
            process.Kill(entireProcessTree: true);
            await stopKill.CancelAsync();
            throw;
        }

        await stopKill.CancelAsync();
        try
        {
            await killing;
        }
        catch (OperationCanceledException)
        {
            // The app ended before the kill was due.
        }

        TimeSpan ran = clock.Elapsed;
        if (!ended && !process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        process.WaitForExit(); // and the last of its output read
        int code = ended || killedAt is not null ? process.ExitCode : Stopped;
        if (code == Stopped)
        {
            string note = $"(stopped after {run.Limit.TotalSeconds:0} s: the app did not end)";
            Append(note, errors);
        }

        lock (log)
        {
            return new AppExit(code, output.ToString(), errors.ToString(), log.ToString(), ran, killedAt);
        }

        // One look at the app: the kill's cue, the watch, the cues; true once the app has ended.
        async Task<bool> LookAsync()
        {
            if (process.HasExited)
            {
                return true;
            }

            if (!killScheduled && run.KillAfter is { } after && run.KillCue is { } cue && File.Exists(cue))
            {
                killing = KillAsync(clock.Elapsed + after);
                killScheduled = true;
            }

            if (run.Watch is not null)
            {
                await run.Watch();
            }

            foreach (var (file, act) in pending.ToList())
            {
                if (File.Exists(file))
                {
                    await act();
                    pending.Remove(file);
                }
            }

            return process.HasExited;
        }

        // Kills the app (SIGKILL, the app alone, as a crash would end it) at the given time since its start.
        async Task KillAsync(TimeSpan due)
        {
            TimeSpan left = due - clock.Elapsed;
            if (left > TimeSpan.Zero)
            {
                await Task.Delay(left, stopKill.Token);
            }

            if (!process.HasExited)
            {
                process.Kill();
                killedAt = clock.Elapsed;
            }
        }

        // Each line goes to its own stream's text and to the log of both, in the order they came.
        void Append(string? line, StringBuilder stream)
        {
            if (line is null)
            {
                return;
            }

            lock (log)
            {
                stream.AppendLine(line);
                log.AppendLine(line);
            }
        }
    }

    private static ProcessStartInfo Start(AppRun run)
    {
        ProcessStartInfo start;
        if (run.ShellFirst > TimeSpan.Zero)
        {
            // The process first spends the time in a shell that then hands itself over to the app, as ./run does after its checks.
            start = new ProcessStartInfo("bash");
            foreach (var a in new[] { "-c", FormattableString.Invariant($"sleep {run.ShellFirst.TotalSeconds}; exec dotnet \"$@\""), "bash" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
        }

        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove(CrashPointKill.Variable);
        if (run.Display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = run.Display;
        }

        foreach (var (name, value) in run.Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        start.ArgumentList.Add(AppPath);
        foreach (var a in run.Arguments)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }
}

/// <summary>One start of the app: its display and arguments, and what the test does while it runs.</summary>
/// <param name="Display">The X display (DISPLAY) to open the window on; null runs the app with none.</param>
public sealed record AppRun(string? Display, IReadOnlyList<string> Arguments)
{
    /// <summary>Variables set in the app's environment; a null value takes one away.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>How long the app may run; then it is stopped and its exit code is <see cref="AppProcess.Stopped"/>.</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Time the process spends in a shell before it becomes the app.</summary>
    public TimeSpan ShellFirst { get; init; }

    /// <summary>
    /// Actions of the test, each run once as soon as the file it is keyed by appears: a script marks the
    /// moment (change a served file, stop a server) by writing a dump there, and goes on meanwhile.
    /// </summary>
    public IReadOnlyDictionary<string, Func<Task>> Cues { get; init; } = new Dictionary<string, Func<Task>>();

    /// <summary>Runs at every look at the app, before the cues.</summary>
    public Func<Task>? Watch { get; init; }

    /// <summary>Kills the app (SIGKILL) this long after <see cref="KillCue"/> appears, or after the start when there is no cue.</summary>
    public TimeSpan? KillAfter { get; init; }

    public string? KillCue { get; init; }

    /// <summary>Cues that act at once, without waiting for anything.</summary>
    public static IReadOnlyDictionary<string, Func<Task>> Acting(IReadOnlyDictionary<string, Action> cues) =>
        cues.ToDictionary(c => c.Key, c => (Func<Task>)(() =>
        {
            c.Value();
            return Task.CompletedTask;
        }));
}

/// <summary>How the app's run ended.</summary>
/// <param name="ExitCode">The app's exit code; <see cref="AppProcess.Stopped"/> when it did not end within its limit.</param>
/// <param name="Log">Standard output and error together, line by line as they came.</param>
/// <param name="KilledAt">When the kill the run asked for ended the app, since its start; null when no kill landed.</param>
public sealed record AppExit(int ExitCode, string Output, string Errors, string Log, TimeSpan Ran, TimeSpan? KilledAt)
{
    public void Deconstruct(out int exitCode, out string output, out string errors) => (exitCode, output, errors) = (ExitCode, Output, Errors);
}
