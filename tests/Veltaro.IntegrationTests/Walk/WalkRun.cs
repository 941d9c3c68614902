using System.Text.RegularExpressions;
using Veltaro.DemoServer;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Walk;

/// <summary>
/// One random walk of the built app on its own X display, in a sandbox: its
/// own home, temporary folder and data folder, the demo cache shared. Afterwards it tells what changed
/// outside the data folder (nothing should: the walk's catalogue copy is removed at exit).
/// </summary>
public sealed partial class WalkRun
{
    private WalkRun(int seed, int exitCode, string log, IReadOnlyList<string> changedOutside, IReadOnlyDictionary<string, int> states, int steps)
    {
        Seed = seed;
        ExitCode = exitCode;
        Log = log;
        ChangedOutside = changedOutside;
        States = states;
        Steps = steps;
    }

    public int Seed { get; }

    public int ExitCode { get; }

    public string Log { get; }

    /// <summary>Files added, removed or changed outside the data folder: in the sandbox's home and temporary folder, and in the demo cache.</summary>
    public IReadOnlyList<string> ChangedOutside { get; }

    /// <summary>How many steps began in each app state.</summary>
    public IReadOnlyDictionary<string, int> States { get; }

    public int Steps { get; }

    public bool Ended => Log.Contains($"walk seed {Seed}: {Steps} steps in", StringComparison.Ordinal) && Log.Contains("no breach", StringComparison.Ordinal);

    /// <summary>Runs the walk; <paramref name="sandbox"/> is an empty folder of the caller's.</summary>
    public static async Task<WalkRun> RunAsync(string display, string sandbox, int seed, int steps, IReadOnlyList<string> without, TimeSpan limit)
    {
        string home = Path.Combine(sandbox, "home"), temp = Path.Combine(sandbox, "tmp"), data = Path.Combine(sandbox, "data");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(temp);
        string cache = Path.GetDirectoryName(DemoCatalogue.DefaultCacheFolder())!;
        string demo = Path.Combine(cache, DemoCatalogue.FolderName);
        var before = Snapshot(home, temp, demo);

        string[] arguments = ["--data-dir", data, "--walk", seed.ToString(), "--walk-steps", steps.ToString()];
        if (without.Count > 0)
        {
            arguments = [.. arguments, "--walk-without", string.Join(",", without)];
        }

        var exit = await AppProcess.RunAsync(new AppRun(display, arguments)
        {
            Environment = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["TMPDIR"] = temp,
                ["XDG_CACHE_HOME"] = cache,
                ["XDG_DATA_HOME"] = null,
                ["XDG_CONFIG_HOME"] = null,
            },
            Limit = limit,
        });

        var after = Snapshot(home, temp, demo);
        var changed = before.Keys.Union(after.Keys).Where(k => !before.TryGetValue(k, out var b) || !after.TryGetValue(k, out var a) || a != b).Order().ToList();
        var states = StepLine().Matches(exit.Log).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());
        return new WalkRun(seed, exit.ExitCode, exit.Log, changed, states, steps);
    }

    /// <summary>The last lines of the log, where a breach and its steps are.</summary>
    public string Tail(int lines = 60) => string.Join(Environment.NewLine, Log.Split('\n').TakeLast(lines));

    private static Dictionary<string, (long, DateTime)> Snapshot(params string[] roots)
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var root in roots.Where(Directory.Exists))
        {
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(f);
                files[f] = (info.Length, info.LastWriteTimeUtc);
            }
        }

        return files;
    }

    [GeneratedRegex(@"walk step \d+ \[(\w+)\]")]
    private static partial Regex StepLine();
}
