/*
 * Times World.Step on a scene that is built once and keeps advancing from one call to the next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.Bench;

/// <summary>One frame of a busy scene: 2,000 updating components and 200 live routines.</summary>
[MemoryDiagnoser]
public class BenchmarkWorldStep
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var root = new SceneObject("root", world);
        for (int i = 0; i < 2000; i++)
        {
            var o = root.CreateChild("c" + i);
            var t = o.AddComponent<Ticker>();
            if (i < 200)
            {
                // Starts 100 routines of each kind; the timed ones wait 0.05 s, about three steps
                // of 1/60 s.
                t.StartRoutine(i % 2 == 0 ? EveryFrame() : Timed());
            }
        }

        // Runs the first frames here, outside the measurement.
        world.StepFrames(2);
    }

    [Benchmark]
    public void Step() => world.Step(1.0 / 60);

    /// <summary>
    /// Endless, like Timed, so the count of live routines does not fall as steps accumulate.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Timed()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.05);
        }
    }

    private sealed class Ticker : Component
    {
        private float angle;

        protected override void Update() => angle += 0.5f;
    }
}
