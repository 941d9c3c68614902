/*
 * Steps a World by hand and checks what its components and events see: whose singletons they get,
 * in which order things run, and where the clock ends. Small private components serve as probes,
 * counting updates or writing to a log when the world calls them. World.Step runs one frame
 * synchronously, so a test can read the counters and logs right after it. Doomed keeps a log per
 * instance, while Logger's is static and has to be cleared before the frame under test.
 */
using Veltaro.Engine;

namespace Veltaro.Tests.Engine;

public sealed class WorldTests
{
    private sealed class Manager : Component
    {
        /// <summary>
        /// Goes through World.Current instead of a static field, so the value depends on which
        /// world is current where it is read.
        /// </summary>
        public static Manager? Instance
        {
            get => World.Current.GetSingleton<Manager>();
            set => World.Current.SetSingleton(value);
        }

        public int updates;

        protected override void Awake() => Instance = this;

        protected override void Update() => updates++;
    }

    [Fact]
    public async Task TwoWorlds_OnParallelThreads_KeepTheirOwnSingletonsAndClocks()
    {
        async Task<(int Updates, double Time, bool SameInstance)> Run(int frames) => await Task.Run(() =>
        {
            // Made inside the task, so that it is the current world there before the SceneObject,
            // which is given no world, and Manager.Awake need one.
            var world = new World();
            var m = new SceneObject("m").AddComponent<Manager>();
            for (int i = 0; i < frames; i++)
            {
                world.Step(0.01);
                Thread.Yield();
            }

            return (Manager.Instance!.updates, world.Time, ReferenceEquals(Manager.Instance, m));
        });

        var results = await Task.WhenAll(Run(50), Run(80));
        // Rounded because adding 0.01 fifty times in binary floating point need not give exactly
        // 0.5.
        Assert.Equal((50, 0.5, true), (results[0].Updates, Math.Round(results[0].Time, 9), results[0].SameInstance));
        Assert.Equal((80, 0.8, true), (results[1].Updates, Math.Round(results[1].Time, 9), results[1].SameInstance));
    }

    private sealed class Doomed : Component
    {
        public List<string> log = [];

        protected override void Update()
        {
            log.Add("update");
            // Only requests the destroy: the object still lives through the render phase, and
            // OnDestroy comes just before FrameEnded.
            world.Destroy(gameObject);
        }

        protected override void OnDestroy() => log.Add("destroyed");
    }

    [Fact]
    public void FrameStartedAndFrameEnded_EncloseEverythingElseOfTheFrame()
    {
        // What sums up frames sees the frame's start before any input acts (a click that opens a video
        // comes after it) and its end after the destroys.
        var world = new World();
        var doomed = new SceneObject("doomed", world).AddComponent<Doomed>();
        var log = doomed.log;
        world.FrameStarted += () => log.Add("started");
        world.InputPhase += () => log.Add("input");
        world.RenderPhase += () => log.Add("render");
        world.FrameEnded += () => log.Add("ended");
        world.Step(0.01);
        Assert.Equal(["started", "input", "update", "render", "destroyed", "ended"], log);
    }

    private sealed class Logger : Component
    {
        public static readonly List<string> Log = [];

        protected override void Update() => Log.Add(gameObject.Name);
    }

    [Fact]
    public void Update_RunsInActivationOrder_AfterManyObjectsWereHiddenAndShownAgain()
    {
        var world = new World();
        var objects = Enumerable.Range(0, 100).Select(i => new SceneObject("o" + i, world)).ToList();
        objects.ForEach(o => o.AddComponent<Logger>());
        world.Step(0.01);

        // Hide 80 (enough holes to squeeze the list), then show two of them again: they go last.
        foreach (var o in objects.Skip(10).Take(80))
        {
            o.SetActive(false);
        }

        objects[50].SetActive(true);
        objects[12].SetActive(true);
        // The first step logged all 100 objects; only the order after the hiding and showing
        // counts.
        Logger.Log.Clear();
        world.Step(0.01);

        // The 20 never hidden keep their order, then come o50 and o12 in the order they were
        // shown, not created: 22 active in all.
        string[] expected = [.. Enumerable.Range(0, 10).Select(i => "o" + i), .. Enumerable.Range(90, 10).Select(i => "o" + i), "o50", "o12"];
        Assert.Equal(expected, Logger.Log);
        Assert.Equal(22, world.ActiveComponentCount);
    }

    [Fact]
    public void Advance_LandsExactlyOnTarget_WithShortLastFrame()
    {
        var world = new World();
        world.Advance(1.4);
        Assert.Equal(1.4, world.Time, 12);
        // 84 frames over 1.4 seconds average 1/60 second each.
        Assert.Equal(84, world.FrameCount);
    }
}
