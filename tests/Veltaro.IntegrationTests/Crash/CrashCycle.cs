using System.Diagnostics;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>Where one kill lands: a named crash point (a <c>VELTARO_KILL_AT</c> value), or seconds after the instant's cue.</summary>
/// <param name="Following">The first kill this one followed, for an instant that starts from what another kill left.</param>
public sealed record CrashKill(string? Point, double Seconds = 0, string? Following = null)
{
    public static CrashKill At(string point) => new(point);

    public static CrashKill After(double seconds) => new(null, seconds);

    public override string ToString() => (Point ?? FormattableString.Invariant($"+{Seconds:0.000} s")) + (Following is null ? "" : $" (after {Following})");
}

/// <summary>What one kill and the restarts after it showed.</summary>
/// <param name="Killed">The kill landed (a point not reached lets the run end by itself: nothing to check).</param>
/// <param name="KilledAt">The point the app reported, or the time it was killed at.</param>
/// <param name="LeftOnDisk">The data folder's files right after the kill.</param>
/// <param name="HalfDone">The half-done states among them (see <see cref="StoredDataCheck.HalfDone"/>).</param>
/// <param name="Problems">Everything the restart found wrong; empty when all held.</param>
/// <param name="Redownloaded">The download the kill cut was started again and ended byte-identical.</param>
/// <param name="Continued">That download again continued the working file the restart kept for it.</param>
public sealed record CycleResult(
    int Number, CrashInstant Instant, CrashKill Kill, bool Killed, string? KilledAt, string LeftOnDisk, IReadOnlyList<string> HalfDone,
    IReadOnlyList<string> Problems, bool Redownloaded, TimeSpan Took, string Log, bool Continued = false)
{
    public bool Passed => Problems.Count == 0;
}

/// <summary>
/// One kill and its checks: a copy of the prepared data folder (or what a first kill left there), a run
/// of the app killed at the chosen instant, a restart that opens the downloads panel and quits, the checks of the folder and the panel,
/// and, when the kill cut a download, one more run that downloads the same media to its end.
/// </summary>
public static class CrashCycle
{
    public static async Task<CycleResult> RunAsync(int number, CrashInstant instant, CrashKill kill, string display, CrashSite site, string prepared, string workFolder)
    {
        var clock = Stopwatch.StartNew();
        string folder = Path.Combine(workFolder, $"cycle-{number:000}");
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        foreach (string file in Directory.EnumerateFiles(prepared))
        {
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        }

        string F(string name) => Path.Combine(folder, name);
        string[] App(string script) => ["--server", site.Address(instant.Variant), "--data-dir", data, "--script", script];
        var logs = new List<string>();

        // The first kill, when the instant starts from what another kill left.
        CrashSite.Item? downloading = instant.Downloading;
        if (instant.Priors is { Count: > 0 } priors)
        {
            var (prior, point) = priors[number % priors.Count];
            downloading = prior.Downloading;
            File.WriteAllText(F("prior.txt"), prior.Script(F("prior-cue.json")));
            var priorRun = await KillableAppRun.RunAsync(display, App(F("prior.txt")), killAt: point);
            logs.Add($"== the run killed first ({prior.Name}, {point})\n" + priorRun.Log);
            if (!priorRun.Killed)
            {
                return new CycleResult(number, instant, kill, false, null, StoredDataCheck.Listing(data), [], [$"the first kill ({prior.Name}, {point}) did not land (exit {priorRun.ExitCode})"], false, clock.Elapsed, string.Join('\n', logs));
            }

            kill = kill with { Following = $"{prior.Name}, {point}" };
        }

        // The kill.
        File.WriteAllText(F("kill.txt"), instant.Script(F("cue.json")));
        var killRun = await KillableAppRun.RunAsync(
            display, App(F("kill.txt")),
            killAt: kill.Point,
            cue: kill.Point is null && !instant.OffsetsFromStart ? F("cue.json") : null,
            killAfter: kill.Point is null ? TimeSpan.FromSeconds(kill.Seconds) : null);
        logs.Add("== the run killed\n" + killRun.Log);
        string left = StoredDataCheck.Listing(data);
        List<string> halfDone = StoredDataCheck.HalfDone(data);
        if (!killRun.Killed)
        {
            // Not reached (the action ended before the chosen offset or point): nothing to check, unless the run itself failed.
            var problems = killRun.ExitCode == 0 ? [] : new List<string> { $"the run to be killed ended with {killRun.ExitCode} before the kill" };
            return new CycleResult(number, instant, kill, false, null, left, halfDone, problems, false, clock.Elapsed, string.Join('\n', logs));
        }

        // The restart: the panel, then quit; the folder is checked as the app left it.
        File.WriteAllText(F("check.txt"), $"""
            {CrashInstant.Started}
            {CrashInstant.OpenPanel}
            dump {F("panel.json")}
            quit
            """);
        var checkRun = await KillableAppRun.RunAsync(display, App(F("check.txt")));
        logs.Add("== the restart\n" + checkRun.Log);
        var found = new List<string>();
        if (checkRun.ExitCode != 0)
        {
            found.Add($"the restart ended with {checkRun.ExitCode}: {LastLines(checkRun.Log, 3)}");
        }

        // A download the kill cut keeps what arrived (the note of a stopped download names it) for the next Download.
        found.AddRange(StoredDataCheck.Problems(data, stopped: downloading));
        found.AddRange(StoredDataCheck.PanelProblems(F("panel.json"), StoredDataCheck.StoredIds(data)));
        bool partKept = downloading is { } cut && File.Exists(Path.Combine(data, StoredDataCheck.WorkingName(cut)));

        // A download the kill cut: tapped again, it must end with the source's bytes, continuing what was kept.
        bool redownloaded = false;
        if (downloading is { } item && !StoredDataCheck.StoredIds(data).Contains(item.Id) && checkRun.ExitCode == 0)
        {
            File.WriteAllText(F("again.txt"), $"""
                {CrashInstant.Started}
                {CrashInstant.Download(item, F("again-cue.json"))}
                quit
                """);
            var again = await KillableAppRun.RunAsync(display, App(F("again.txt")));
            logs.Add("== the download again\n" + again.Log);
            if (again.ExitCode != 0)
            {
                found.Add($"the download again ended with {again.ExitCode}: {LastLines(again.Log, 3)}");
            }

            found.AddRange(StoredDataCheck.Problems(data).Select(p => "after the download again: " + p));
            if (partKept && (!again.Log.Contains("started (continue)", StringComparison.Ordinal) || again.Log.Contains("starts over from zero", StringComparison.Ordinal)))
            {
                found.Add($"the download again did not continue the working file the restart kept for it: {LastLines(again.Log, 3)}");
            }

            redownloaded = StoredDataCheck.StoredIds(data).Contains(item.Id);
            if (!redownloaded)
            {
                found.Add($"after the download again {item.Name} is not stored");
            }
        }

        File.WriteAllText(F("log.txt"), string.Join('\n', logs));
        return new CycleResult(number, instant, kill, true, killRun.KilledAt, left, halfDone, found, redownloaded, clock.Elapsed, string.Join('\n', logs), redownloaded && partKept);
    }

    private static string LastLines(string log, int count) =>
        string.Join(" | ", log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(count));
}
