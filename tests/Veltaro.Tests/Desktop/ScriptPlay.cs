using Veltaro.Desktop.Scripting;
using Veltaro.Engine;

namespace Veltaro.Tests.Desktop;

/// <summary>Runs a script on a headless world frame by frame, as the host does.</summary>
internal static class ScriptPlay
{
    /// <summary>Ticks <paramref name="runner"/> and steps a 60 Hz frame until it ends; fails when <paramref name="seconds"/> pass first. Returns its failure, or null.</summary>
    public static string? ToTheEnd(ScriptRunner runner, World world, double seconds, string what = "the script")
    {
        double until = world.Time + seconds;
        while (!runner.Finished && world.Time < until)
        {
            runner.Tick();
            world.Step(1.0 / 60);
        }

        Assert.True(runner.Finished, what + " did not end");
        return runner.Failure;
    }
}
