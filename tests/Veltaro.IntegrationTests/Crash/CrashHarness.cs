using System.Globalization;
using System.Text;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// What the crash tests share: a virtual display, the served catalogue, and the data folder every kill
/// starts from, made once by the app itself (Alpha and Charlie downloaded, Bravo not). Kills run a few at
/// a time, each in its own folder; a failed kill's folder is kept for a look.
/// </summary>
public sealed class CrashHarness : IAsyncLifetime
{
    private readonly SemaphoreSlim preparing = new(1, 1);
    private readonly TempFolder work = new("crash");
    private VirtualDisplay? screen;
    private CrashSite? site;
    private string? prepared;
    private int cycles;

    /// <summary>Why nothing can run here, or null once the display, the site and the prepared folder are there.</summary>
    public async Task<string?> PrepareAsync()
    {
        await preparing.WaitAsync();
        try
        {
            if (prepared is not null)
            {
                return null;
            }

            screen ??= new VirtualDisplay();
            if (screen.Display is null)
            {
                return "Xvfb is not installed.";
            }

            site ??= await CrashSite.StartAsync();
            if (site is null)
            {
                return Downloads.NginxServer.MissingReason;
            }

            string folder = Path.Combine(work.Path, "prepared");
            string script = Path.Combine(work.Path, "prepare.txt");
            File.WriteAllText(script, $"""
                {CrashInstant.Started}
                {CrashInstant.Download(CrashSite.Alpha, Path.Combine(work.Path, "prepare-1.json"))}
                back
                expect-state MenuScreen1
                {CrashInstant.Download(CrashSite.Charlie, Path.Combine(work.Path, "prepare-2.json"), expand: false)}
                quit
                """);
            var run = await KillableAppRun.RunAsync(screen.Display, ["--server", site.Address(CrashSite.Seen), "--data-dir", folder, "--script", script]);
            var problems = StoredDataCheck.Problems(folder);
            var stored = StoredDataCheck.StoredIds(folder).Order(StringComparer.Ordinal).ToList();
            if (run.ExitCode != 0 || problems.Count > 0 || !stored.SequenceEqual([CrashSite.Alpha.Id, CrashSite.Charlie.Id]))
            {
                throw new InvalidOperationException(
                    $"The data folder to start from could not be made (exit {run.ExitCode}, stored [{string.Join(", ", stored)}]): {string.Join("; ", problems)}\n{run.Log}");
            }

            // The log of that run is not part of what a kill starts from.
            foreach (string log in Directory.EnumerateFiles(folder, "veltaro.log*"))
            {
                File.Delete(log);
            }

            prepared = folder;
            return null;
        }
        finally
        {
            preparing.Release();
        }
    }

    /// <summary>Runs the kills, <paramref name="parallel"/> at a time, in the order given; a passed kill's folder is removed.</summary>
    public async Task<IReadOnlyList<CycleResult>> RunAsync(IReadOnlyList<(CrashInstant Instant, CrashKill Kill)> plan, int parallel, Action<CycleResult>? done = null)
    {
        if (await PrepareAsync() is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        using var slots = new SemaphoreSlim(parallel, parallel);
        var tasks = plan.Select(async step =>
        {
            int number = Interlocked.Increment(ref cycles);
            await slots.WaitAsync();
            try
            {
                var result = await CrashCycle.RunAsync(number, step.Instant, step.Kill, screen!.Display!, site!, prepared!, work.Path);
                if (result.Passed)
                {
                    Directory.Delete(Path.Combine(work.Path, $"cycle-{number:000}"), recursive: true);
                }
                else
                {
                    KeepForALook(number);
                }

                done?.Invoke(result);
                return result;
            }
            finally
            {
                slots.Release();
            }
        }).ToList();
        return await Task.WhenAll(tasks);
    }

    /// <summary>One line for a kill: where it landed and what the restart found.</summary>
    public static string Line(CycleResult r) =>
        FormattableString.Invariant($"#{r.Number:000} {r.Instant.Name,-17} {r.Kill,-42} {(r.Killed ? "killed" : "not reached"),-11} {r.Took.TotalSeconds,5:0.0} s  ")
        + (r.Passed ? (r.Redownloaded ? $"ok ({(r.Continued ? "continued" : "downloaded again")}, byte-identical)" : "ok") : "FAILED: " + string.Join("; ", r.Problems))
        + (r.HalfDone.Count > 0 ? "  [left: " + string.Join(", ", r.HalfDone) + "]" : "");

    /// <summary>The summary of a run: kills, failures by instant, and every failure with what the kill left.</summary>
    public static string Report(IReadOnlyList<CycleResult> results, TimeSpan took)
    {
        var text = new StringBuilder();
        var killed = results.Where(r => r.Killed).ToList();
        text.AppendLine(CultureInfo.InvariantCulture, $"{killed.Count} kills ({results.Count - killed.Count} not reached) in {took.TotalMinutes:0.0} min; {killed.Count(r => r.Passed)} passed, {results.Count(r => !r.Passed)} failed; {killed.Count(r => r.Redownloaded)} cut downloads started again and byte-identical ({killed.Count(r => r.Continued)} of them continued what the restart kept).");
        text.AppendLine();
        text.AppendLine("| instant | kills | by crash point | by time | failed |");
        text.AppendLine("|---|---|---|---|---|");
        foreach (var group in results.GroupBy(r => r.Instant.Name))
        {
            var k = group.Where(r => r.Killed).ToList();
            text.AppendLine(CultureInfo.InvariantCulture, $"| {group.Key} | {k.Count} | {k.Count(r => r.Kill.Point is not null)} | {k.Count(r => r.Kill.Point is null)} | {group.Count(r => !r.Passed)} |");
        }

        var lost = killed.SelectMany(r => r.Problems).ToList();
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Records without their file or with other bytes: {lost.Count(p => p.Contains("has no file", StringComparison.Ordinal) || p.Contains("is not ", StringComparison.Ordinal) && p.Contains("source", StringComparison.Ordinal))}; unknown files: {lost.Count(p => p.Contains("does not know", StringComparison.Ordinal))}; temporary files left: {lost.Count(p => p.Contains("temporary file", StringComparison.Ordinal))}; panel mismatches: {lost.Count(p => p.Contains("the panel", StringComparison.Ordinal))}.");
        text.AppendLine();
        text.AppendLine("What the kills left for the restart to mend (kills that left it):");
        text.AppendLine();
        foreach (var group in killed.SelectMany(r => r.HalfDone.Select(h => h.StartsWith(".part ", StringComparison.Ordinal) ? ".part" : h).Distinct()).GroupBy(h => h).OrderByDescending(g => g.Count()))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"- {group.Key}: {group.Count()}");
        }

        var parts = killed.SelectMany(r => r.HalfDone).Where(h => h.StartsWith(".part ", StringComparison.Ordinal)).Select(h => int.Parse(h[6..^1], CultureInfo.InvariantCulture)).Order().ToList();
        if (parts.Count > 0)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"- the .part files held {parts[0]}% to {parts[^1]}% of their download (median {parts[parts.Count / 2]}%)");
        }

        text.AppendLine(CultureInfo.InvariantCulture, $"- nothing half done: {killed.Count(r => r.HalfDone.Count == 0)}");
        foreach (var r in results.Where(r => !r.Passed))
        {
            text.AppendLine();
            text.AppendLine(Line(r));
            text.AppendLine("  left by the kill: " + r.LeftOnDisk);
        }

        return text.ToString();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    // As a class fixture it is ended through the test framework's asynchronous lifetime, which (unlike a plain
    // IAsyncDisposable) it calls: otherwise the display and the web server outlive every test run.
    public async Task DisposeAsync()
    {
        if (site is not null)
        {
            await site.DisposeAsync();
        }

        screen?.Dispose();
        work.Dispose();
        preparing.Dispose();
    }

    /// <summary>
    /// Moves a failed kill's folder (the data, scripts, dumps and logs) out of the temporary folder that is
    /// removed at the end: to <c>VELTARO_CRASH_KEEP</c>, else to crash-failures beside the tests.
    /// </summary>
    private void KeepForALook(int number)
    {
        string root = Environment.GetEnvironmentVariable("VELTARO_CRASH_KEEP") is { Length: > 0 } keep ? keep : Path.Combine(AppContext.BaseDirectory, "crash-failures");
        string kept = Path.Combine(root, $"cycle-{number:000}-{Guid.NewGuid():N}"[..18]);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            Directory.Move(Path.Combine(work.Path, $"cycle-{number:000}"), kept);
        }
        catch (IOException)
        {
            // A look is a help, not a need.
        }
    }
}
