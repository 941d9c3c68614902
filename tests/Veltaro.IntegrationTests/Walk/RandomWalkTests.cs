using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Walk;

/// <summary>
/// Short random walks of the real app under Xvfb, side by side on their own displays, against the walk's
/// misbehaving catalogue server: each must end its steps with no breach (the app checks after every step),
/// leave nothing changed outside its data folder, and have gone through the main screens. The long walk is
/// scripts/walk.sh.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class RandomWalkTests(ITestOutputHelper output)
{
    /// <summary>Seeds and steps of the short run: together they reach the detail screen, the downloads, the magic window and VR.</summary>
    private static readonly int[] Seeds = [1, 2, 3];

    private const int Steps = 120;

    // Left out for now: none.
    private static readonly string[] Without = [];

    [SkippableFact]
    public async Task ShortWalks_OnTheMisbehavingCatalogue_EndWithNoBreach()
    {
        Requires.Xvfb();
        await DemoCatalogue.EnsureAsync(DemoCatalogue.DefaultCacheFolder(), null, CancellationToken.None);
        var displays = Seeds.Select(_ => new VirtualDisplay()).ToList();
        var sandboxes = Seeds.Select(s => new TempFolder("walk-" + s)).ToList();
        try
        {
            var runs = await Task.WhenAll(Seeds.Select((seed, i) =>
                WalkRun.RunAsync(displays[i].Display!, sandboxes[i].Path, seed, Steps, Without, TimeSpan.FromSeconds(150))));
            foreach (var run in runs)
            {
                output.WriteLine($"seed {run.Seed}: exit {run.ExitCode}, steps by state: {string.Join(", ", run.States.Select(kv => $"{kv.Key} {kv.Value}"))}");
            }

            foreach (var run in runs)
            {
                Assert.True(run.ExitCode == 0 && run.Ended, $"seed {run.Seed} ended with {run.ExitCode}:\n{run.Tail()}");
                Assert.True(run.ChangedOutside.Count == 0, $"seed {run.Seed} changed files outside its data folder: {string.Join(", ", run.ChangedOutside.Take(10))}");
            }

            var reached = runs.SelectMany(r => r.States.Keys).ToHashSet();
            foreach (var state in new[] { "MenuScreen1", "MenuScreen2", "DownloadPanel" })
            {
                Assert.True(reached.Contains(state), $"no walk reached {state}: {string.Join(", ", reached)}");
            }

            Assert.True(reached.Contains("MagicWindow") || reached.Contains("CardBoard"), $"no walk played a media: {string.Join(", ", reached)}");
        }
        finally
        {
            sandboxes.ForEach(s => s.Dispose());
            displays.ForEach(d => d.Dispose());
        }
    }
}
