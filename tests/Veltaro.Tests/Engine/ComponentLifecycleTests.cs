/*
 * Pins down when the engine calls a component's lifecycle methods and in what order. Small
 * component types write each call to a list; a test changes the scene, steps a World, and compares
 * the list with the exact sequence expected. Covered are adding, hiding, showing and destroying, a
 * first Awake that waits for the object to be shown, routines, and the phases of a single frame.
 */
using System.Collections;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.Tests.Engine;

public sealed class ComponentLifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log { get; set; } = [];

        public string Tag { get; set; } = "";

        protected override void Awake() => Log.Add(Tag + "Awake");

        protected override void OnEnable() => Log.Add(Tag + "OnEnable");

        protected override void Start() => Log.Add(Tag + "Start");

        protected override void Update() => Log.Add(Tag + "Update");

        protected override void OnDisable() => Log.Add(Tag + "OnDisable");

        protected override void OnDestroy() => Log.Add(Tag + "OnDestroy");
    }

    [Fact]
    public void Lifecycle_AddStepHideShowDestroy_RunsInEngineOrder()
    {
        var world = new World();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();

        Assert.Equal(["Awake", "OnEnable"], r.Log);
        world.Step(0.016);
        world.Step(0.016);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], r.Log);

        r.Log.Clear();
        obj.SetActive(false);
        world.Step(0.016);
        obj.SetActive(true);
        world.Step(0.016);
        // Start does not run a second time after the object is shown again, and the step taken
        // while it was hidden adds no Update.
        Assert.Equal(["OnDisable", "OnEnable", "Update"], r.Log);

        r.Log.Clear();
        world.Destroy(obj);
        // Destroy only marks the object: nothing is logged until the next step, which still gives
        // it one last Update before OnDisable and OnDestroy.
        Assert.Empty(r.Log);
        world.Step(0.016);
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], r.Log);
        Assert.DoesNotContain(obj, world.Roots);
    }

    [Fact]
    public void Awake_OnObjectCreatedHidden_WaitsUntilFirstShown()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        world.Step(0.016);
        Assert.Empty(r.Log);

        parent.SetActive(true);
        world.Step(0.016);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Log);
    }

    [Fact]
    public void Routines_StopWhenObjectHidden_ButNotWhenComponentDisabled()
    {
        var world = new World();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        r.StartRoutine(Count());
        r.enabled = false;
        world.StepFrames(3);
        // StartRoutine runs the body up to its first yield at once, which gives 1 tick, and the
        // three frames add 3 more although the component is disabled.
        Assert.Equal(4, ticks);

        obj.SetActive(false);
        world.StepFrames(3);
        Assert.Equal(4, ticks);
        // Hiding ends the routine rather than pausing it: it is gone from the world's count, so
        // showing the object again would have nothing to resume.
        Assert.Equal(0, world.RoutineCount);
    }

    /// <summary>
    /// Shared by the component types below, because the order across different components matters
    /// here. It is static, so a test must clear it before use.
    /// </summary>
    private static readonly List<string> Calls = [];

    private class Updater : Component
    {
        /// <summary>
        /// GetType gives the runtime type, so an inherited Update is logged under the derived
        /// type's name.
        /// </summary>
        protected override void Update() => Calls.Add(GetType().Name + ".Update");
    }

    // Inherits its base's Update.
    private sealed class InheritsUpdate : Updater
    {
    }

    // Hides Update with a method of its own that the frame never calls; the base's still runs.
    private sealed class HidesUpdate : Updater
    {
#pragma warning disable CA1822 // It must be an instance method: the shape a mistaken override takes.
        public new void Update() => Calls.Add("hidden");
#pragma warning restore CA1822
    }

    private sealed class LateAndFixed : Component
    {
        protected override void LateUpdate() => Calls.Add("LateAndFixed.LateUpdate");

        protected override void FixedUpdate() => Calls.Add("LateAndFixed.FixedUpdate");
    }

    private sealed class Quiet : Component
    {
        protected override void Start() => Calls.Add("Quiet.Start");
    }

    [Fact]
    public void A_frame_calls_each_phase_that_a_component_type_overrides_in_the_order_they_became_active()
    {
        // The fixed step equals the frame's length, so one Step holds exactly one FixedUpdate.
        var world = new World { FixedDeltaTime = 0.016 };
        Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<LateAndFixed>();
        o.AddComponent<Quiet>();
        o.AddComponent<HidesUpdate>();
        o.AddComponent<Updater>();
        o.AddComponent<InheritsUpdate>();

        world.Step(0.016);

        // Phases come first and activation order second: Quiet.Start leads although LateAndFixed
        // was added before it, while the three Update calls follow the order in which their
        // components were added.
        Assert.Equal(
            ["Quiet.Start", "LateAndFixed.FixedUpdate", "HidesUpdate.Update", "Updater.Update", "InheritsUpdate.Update", "LateAndFixed.LateUpdate"],
            Calls);
    }
}
