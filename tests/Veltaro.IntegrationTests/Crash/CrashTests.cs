using System.Diagnostics;
using System.Globalization;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>
/// The real app killed (SIGKILL) while it changes its stored data, then started again: nothing stored is
/// lost, unknown or left half done, the downloads panel shows exactly what is stored, and a download the
/// kill cut ends byte-identical when tapped again. A few instants of each kind here; the long run
/// (<c>scripts/crash-test.sh --kills 200</c>) spreads hundreds of kills over crash points and time offsets.
/// Serial: four apps at once load the machine, which must not slow down the tests that measure time.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class CrashTests(CrashHarness harness, ITestOutputHelper output) : IClassFixture<CrashHarness>
{
    /// <summary>How many kills run at once (each is its own app on the shared display).</summary>
    private const int Parallel = 4;

    /// <summary>The kills of <c>./test</c>: a few at each instant, by crash point or by seconds after the instant's cue ("+0.6").</summary>
    private static readonly (CrashInstant Instant, string[] Kills)[] Instants =
    [
        (CrashInstant.CacheWrite, ["write.temp-written@CacheDataList.txt", "write.renamed@CacheDataList.txt", "+0.700"]),
        (CrashInstant.PreferencesWrite, ["write.temp-written@UserPreferences.txt", "write.renamed@UserPreferences.txt", "+0.050"]),
        (CrashInstant.DownloadMiddle, ["transfer.piece:10", "+0.900"]),
        (CrashInstant.DownloadEnd, ["transfer.complete", "transfer.renamed"]),
        (CrashInstant.Filing, ["write.temp-written@item-bShortThumbnail.jpg", "filing.moved", "write.temp-written@DownloadedVideosData.txt", "write.renamed@DownloadedVideosData.txt"]),
        (CrashInstant.Delete, ["removal.renamed", "write.temp-written@DownloadedVideosData.txt", "+0.100"]),
        (CrashInstant.PanelDelete, ["removal.renamed"]),
        (CrashInstant.DeleteAll, ["removal.renamed:2", "write.renamed@DownloadedVideosData.txt:1", "+0.100"]),
        (CrashInstant.PositionSave, ["write.temp-written@PlaybackPositions.txt:2", "write.renamed@PlaybackPositions.txt:1", "+0.050"]),
        (CrashInstant.Recovery, ["write.temp-written@DownloadedVideosData.txt", "+0.600"]),
    ];

    [SkippableFact]
    public async Task Kill_AtEachInstant_RestartFindsEveryDownloadWholeKnownAndShown()
    {
        Requires.Xvfb();
        Requires.Nginx();
        Requires.Ffmpeg("the crash site's watched clip");
        string? reason = await harness.PrepareAsync();
        Requires.That(reason is null, reason);

        var plan = Instants.SelectMany(i => i.Kills.Select(k => (i.Instant, k.StartsWith('+') ? CrashKill.After(double.Parse(k[1..], CultureInfo.InvariantCulture)) : CrashKill.At(k)))).ToList();
        var clock = Stopwatch.StartNew();
        var results = await harness.RunAsync(plan, Parallel, r => output.WriteLine(CrashHarness.Line(r)));
        string report = CrashHarness.Report(results, clock.Elapsed);
        output.WriteLine(report);

        Assert.All(results, r => Assert.True(r.Killed, $"the kill at {r.Kill} did not land:\n{r.Log}"));
        Assert.True(results.All(r => r.Passed), report);

        // A download killed while its bytes arrive is continued at the next Download, not fetched again.
        Assert.Contains(results, r => r.Instant == CrashInstant.DownloadMiddle && r.Kill.Point == "transfer.piece:10" && r.Continued);
    }

    /// <summary>The long run: <c>VELTARO_CRASH_KILLS</c> kills or more, spread over every instant's crash points and time window.</summary>
    [SkippableFact]
    public async Task LongRun_ManyKillsAtSpreadInstants_NothingLostUnknownOrLeftOver()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("VELTARO_CRASH_KILLS"), out int n) ? n : 0;
        Requires.That(kills > 0, "The long run: scripts/crash-test.sh --kills 200.");
        Requires.Xvfb();
        Requires.Nginx();
        Requires.Ffmpeg("the crash site's watched clip");
        string? reason = await harness.PrepareAsync();
        Requires.That(reason is null, reason);

        int seed = int.TryParse(Environment.GetEnvironmentVariable("VELTARO_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        int parallel = int.TryParse(Environment.GetEnvironmentVariable("VELTARO_CRASH_PARALLEL"), out int p) && p > 0 ? p : 4;
        string? reportPath = Environment.GetEnvironmentVariable("VELTARO_CRASH_REPORT");
        var random = new Random(seed);
        output.WriteLine($"Seed {seed}, {parallel} at a time.");
        var clock = Stopwatch.StartNew();
        var results = new List<CycleResult>();
        int round = 0;
        while (results.Count(r => r.Killed) < kills && round++ < 5)
        {
            var plan = new List<(CrashInstant, CrashKill)>();
            for (int i = results.Count(r => r.Killed); i < kills; i++)
            {
                var instant = CrashInstant.All[i % CrashInstant.All.Count];
                plan.Add((instant, random.Next(2) == 0
                    ? CrashKill.At(instant.Points[random.Next(instant.Points.Count)])
                    : CrashKill.After(Math.Round(instant.EarliestSeconds + (random.NextDouble() * (instant.LatestSeconds - instant.EarliestSeconds)), 3))));
            }

            results.AddRange(await harness.RunAsync(plan, parallel, r =>
            {
                output.WriteLine(CrashHarness.Line(r));
                if (reportPath is not null)
                {
                    lock (results)
                    {
                        File.AppendAllText(reportPath + ".lines", CrashHarness.Line(r) + "\n");
                    }
                }
            }));
        }

        string report = $"Seed {seed}, {parallel} at a time.\n" + CrashHarness.Report(results, clock.Elapsed);
        output.WriteLine(report);
        if (reportPath is not null)
        {
            File.WriteAllText(reportPath, report);
        }

        Assert.True(results.Count(r => r.Killed) >= kills, report);
        Assert.True(results.All(r => r.Passed), report);
    }
}
