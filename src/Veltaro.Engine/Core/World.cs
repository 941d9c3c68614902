using Veltaro.Engine.Routines;

namespace Veltaro.Engine;

/// <summary>
/// One running scene: its objects, the clock, the routine scheduler and the managers' singletons.
/// <see cref="Step"/> runs one frame: input hooks, fixed steps, Update, routines, LateUpdate, render,
/// end-of-frame routines, then destroys. Time advances only through <see cref="Step"/>, so a test
/// drives it exactly and a desktop run feeds it the real frame time.
/// </summary>
/// <remarks>
/// The world is current on the thread that created or last stepped it; statics such as a manager's
/// <c>Instance</c> resolve through <see cref="Current"/>, so worlds on different threads never meet.
/// </remarks>
public sealed class World
{
    [ThreadStatic]
    private static World? current;

    private readonly List<SceneObject> roots = [];
    // Active components in the order they became active. A removal leaves a hole found through the
    // index, so hiding many objects at once never scans the list; holes are squeezed out once they
    // are half of it.
    private readonly List<Component?> active = [];
    private readonly Dictionary<Component, int> activeIndex = new(ReferenceEqualityComparer.Instance);
    private int activeHoles;
    private Platform.PlatformServices? platform;
    private readonly List<Component> pendingStart = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly Dictionary<Type, object> singletons = [];
    private readonly Dictionary<Type, object> services = [];
    // The active components that take part in each phase of the frame, in activation order.
    private PhaseSnapshot snapshot = new([], [], []);
    private bool activeDirty;
    private double fixedAccumulator;

    public World()
    {
        Scheduler = new Scheduler(this);
        current = this;
    }

    /// <summary>The world of this thread; throws when none was created here.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => current;

    /// <summary>Seconds of world time since start, fixed within a frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Length of one fixed step in seconds.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// The platform the world runs on; the host or a test sets it before building the scene. Reading it
    /// while none is set throws: code that also runs without one (engine widgets in a bare test world)
    /// reads <see cref="PlatformOrNull"/>.
    /// </summary>
    public Platform.PlatformServices Platform
    {
        get => platform ?? throw new InvalidOperationException("The world has no platform; set World.Platform first.");
        set => platform = value;
    }

    /// <summary>The platform the world runs on, or null while none is set.</summary>
    public Platform.PlatformServices? PlatformOrNull => platform;

    /// <summary>Live routines, for diagnostics and benchmarks.</summary>
    public int RoutineCount => Scheduler.Count;

    public int ActiveComponentCount => activeIndex.Count;

    /// <summary>
    /// World time at which the earliest routine waiting for a time (<see cref="WaitForSeconds"/>) is due;
    /// null when none is. A host that waits between frames while nothing changes wakes up by then.
    /// </summary>
    public double? NextTimedResume => Scheduler.NextTimedResume;

    /// <summary>Runs after input is read and before the fixed steps (the UI event system hooks here).</summary>
    public event Action? InputPhase;

    /// <summary>Runs after the routines; the desktop host draws here.</summary>
    public event Action? RenderPhase;

    /// <summary>Runs first in a frame, before input is read: what watches whole frames (the desktop's figures) looks here.</summary>
    public event Action? FrameStarted;

    /// <summary>Runs last in a frame, after the destroys: what watches whole frames (the desktop's figures) looks here.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised for an exception thrown by a component or routine; the world logs and carries on like a game
    /// engine does. Without a handler the exception is rethrown, so tests see it.
    /// </summary>
    public event Action<Exception, string>? ExceptionRaised;

    /// <summary>
    /// Raised once by <see cref="Quit"/> as the app ends normally (its window closed, a quit asked for),
    /// after the last frame: what must outlive the run (where a video was left) is kept here.
    /// </summary>
    public event Action? Quitting;

    internal Scheduler Scheduler { get; }

    internal List<SceneObject> RootList => roots;

    /// <summary>The app ends normally: raises <see cref="Quitting"/> once, each listener's exception reported as a component's is.</summary>
    public void Quit()
    {
        Action? listeners = Quitting;
        Quitting = null;
        foreach (Action listener in listeners?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"quitting ({listener.Method.DeclaringType?.Name})");
            }
        }
    }

    /// <summary>Makes this world current on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(double deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        current = this;
        FrameCount++;
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;

        FrameStarted?.Invoke();
        platform?.Input.NewFrame();
        InputPhase?.Invoke();

        RunStarts();
        fixedAccumulator += deltaSeconds;
        while (fixedAccumulator + 1e-9 >= FixedDeltaTime)
        {
            fixedAccumulator -= FixedDeltaTime;
            foreach (var c in Snapshot().FixedUpdate)
            {
                if (c.isActiveAndEnabled)
                {
                    Guard(c, static c => c.RunFixedUpdate(), "FixedUpdate");
                }
            }
        }

        foreach (var c in Snapshot().Update)
        {
            if (c.isActiveAndEnabled && c.Started)
            {
                Guard(c, static c => c.RunUpdate(), "Update");
            }
        }

        Scheduler.RunDue();
        foreach (var c in Snapshot().LateUpdate)
        {
            if (c.isActiveAndEnabled && c.Started)
            {
                Guard(c, static c => c.RunLateUpdate(), "LateUpdate");
            }
        }

        RenderPhase?.Invoke();
        Scheduler.RunEndOfFrame();
        RunDestroys();
        FrameEnded?.Invoke();
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until exactly <paramref name="seconds"/> more have passed.</summary>
    public void Advance(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        double target = Time + seconds;
        while (Time + 1e-9 < target)
        {
            Step(Math.Min(frameSeconds, target - Time));
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void StepFrames(int frames, double frameSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10, double frameSeconds = 1.0 / 60.0)
    {
        double limit = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= limit)
            {
                return false;
            }

            Step(frameSeconds);
        }

        return true;
    }

    /// <summary>Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Copier.Copy(this, template, parent);

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy)
        {
            return;
        }

        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>Removes the object at once (for teardown and tests); prefer <see cref="Destroy"/>.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsDestroyed)
        {
            DestroyNow(obj);
        }
    }

    public T? GetSingleton<T>()
        where T : class => singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetSingleton<T>(T? value)
        where T : class
    {
        if (value is null)
        {
            singletons.Remove(typeof(T));
        }
        else
        {
            singletons[typeof(T)] = value;
        }
    }

    /// <summary>Registers a service (a platform contract) for components to find.</summary>
    public void SetService<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var v)
            ? (T)v
            : throw new InvalidOperationException($"No {typeof(T).Name} is registered with the world.");

    public T? TryGetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Every object of the world, depth first in child order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    /// <summary>
    /// Every object active in the hierarchy, depth first in child order, as <see cref="AllObjects"/> walks
    /// them. The children of an inactive object are not visited, since none of them is active either.
    /// </summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();

            // Pushed only below active parents, so this is the object's whole activeInHierarchy.
            if (!o.activeSelf || o.IsDestroyed)
            {
                continue;
            }

            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    /// <summary>
    /// The component of type <typeparamref name="T"/> of every object of <see cref="ActiveObjects"/>, where
    /// it is enabled. The component is the one <see cref="SceneObject.GetComponent{T}"/> finds, the first
    /// of its type.
    /// </summary>
    public IEnumerable<T> ActiveComponents<T>()
        where T : Component
    {
        foreach (var o in ActiveObjects())
        {
            if (o.GetComponent<T>() is { enabled: true } component)
            {
                yield return component;
            }
        }
    }

    /// <summary>The first object with this name anywhere in the world.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    internal void ReportException(Exception ex, string context)
    {
        var handler = ExceptionRaised;
        if (handler is null)
        {
            throw new InvalidOperationException($"Unhandled exception in {context}.", ex);
        }

        handler(ex, context);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void RegisterActive(Component c)
    {
        activeIndex[c] = active.Count;
        active.Add(c);
        activeDirty = true;
        if (!c.Started)
        {
            pendingStart.Add(c);
        }
    }

    internal void UnregisterActive(Component c)
    {
        if (activeIndex.Remove(c, out int at))
        {
            active[at] = null;
            activeHoles++;
            if (activeHoles > 32 && activeHoles * 2 > active.Count)
            {
                SqueezeActive();
            }
        }

        activeDirty = true;
    }

    private void SqueezeActive()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i] is { } c)
            {
                active[kept] = c;
                activeIndex[c] = kept;
                kept++;
            }
        }

        active.RemoveRange(kept, active.Count - kept);
        activeHoles = 0;
    }

    private PhaseSnapshot Snapshot()
    {
        if (activeDirty)
        {
            List<Component> fixedUpdate = [], update = [], lateUpdate = [];
            foreach (var c in active)
            {
                if (c is null)
                {
                    continue;
                }

                var phases = c.Phases;
                if ((phases & FramePhases.FixedUpdate) != 0)
                {
                    fixedUpdate.Add(c);
                }

                if ((phases & FramePhases.Update) != 0)
                {
                    update.Add(c);
                }

                if ((phases & FramePhases.LateUpdate) != 0)
                {
                    lateUpdate.Add(c);
                }
            }

            snapshot = new PhaseSnapshot([.. fixedUpdate], [.. update], [.. lateUpdate]);
            activeDirty = false;
        }

        return snapshot;
    }

    private sealed record PhaseSnapshot(Component[] FixedUpdate, Component[] Update, Component[] LateUpdate);

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (!c.Started && c.isActiveAndEnabled)
                {
                    Guard(c, static c => c.RunStart(), "Start");
                }
            }
        }
    }

    private void Guard(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{what} of {c.GetType().Name} on '{c.gameObject?.Path}'");
        }
    }

    private void RunDestroys()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch)
            {
                if (!o.IsDestroyed)
                {
                    DestroyNow(o);
                }
            }
        }
    }

    private void DestroyNow(SceneObject o)
    {
        foreach (var child in o.Children.ToArray())
        {
            DestroyNow(child);
        }

        foreach (var c in o.Components.ToArray())
        {
            try
            {
                c.RunDestroy();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"OnDestroy of {c.GetType().Name} on '{o.Path}'");
            }
        }

        o.IsDestroyed = true;
        o.DetachFromParentForDestroy();
    }
}
