using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Veltaro.Engine.Routines;

namespace Veltaro.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, all on the main thread:
/// <c>Awake</c> once, when the object is first active; <c>OnEnable</c> each time the component becomes
/// enabled on an active object; <c>Start</c> once, before the component's first <c>Update</c>;
/// <c>FixedUpdate</c> per fixed step and <c>Update</c> per frame while enabled and active;
/// <c>OnDisable</c> when hidden or disabled; <c>OnDestroy</c> at the end of the frame it is destroyed in.
/// </summary>
/// <remarks>
/// Routines started here stop when the object becomes inactive or is destroyed, but not when only
/// <see cref="enabled"/> is cleared.
/// </remarks>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, FramePhases> PhasesByType = new();

    private bool enabledFlag = true;
    private bool awoken;
    private bool isEnabledNow;

    /// <summary>The object this component is attached to; set before <c>Awake</c>.</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.Transform;

    public World world => gameObject.World;

    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }

    /// <summary>The per-frame calls this component's type overrides; the frame calls no others.</summary>
    internal FramePhases Phases => PhasesByType.GetOrAdd(GetType(), PhasesOf);

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool isActiveAndEnabled => isEnabledNow;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }

            enabledFlag = value;
            if (gameObject is null || !gameObject.activeInHierarchy || !awoken)
            {
                return;
            }

            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Per frame after Update and the routines; layout components settle here.</summary>
    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first yield, then resumes it as the yielded
    /// wait allows. Returns the handle that <see cref="StopRoutine"/> takes.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (gameObject is null || !gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException(
                $"Routine cannot start on {GetType().Name} because '{gameObject?.Path}' is not active.");
        }

        return world.Scheduler.Start(this, routine);
    }

    /// <summary>Stops a routine started by any component; a null or finished handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            world.Scheduler.Stop(handle);
        }
    }

    public void StopAllRoutines()
    {
        if (gameObject is not null)
        {
            world.Scheduler.StopAllOf(this);
        }
    }

    /// <summary>Makes a copy of a component for <see cref="World.Instantiate"/>; override to deep-copy reference state.</summary>
    /// <remarks>The default copies every field shallowly; the engine then remaps references to objects and
    /// components inside the copied hierarchy.</remarks>
    protected internal virtual Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null!;
        copy.awoken = false;
        copy.isEnabledNow = false;
        copy.Started = false;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called on a fresh copy after all references have been remapped, before Awake.</summary>
    protected internal virtual void OnCopied(Component original)
    {
    }

    internal void RunAwake()
    {
        if (awoken)
        {
            return;
        }

        awoken = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (isEnabledNow || IsDestroyed)
        {
            return;
        }

        isEnabledNow = true;
        world.RegisterActive(this);
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!isEnabledNow)
        {
            return;
        }

        isEnabledNow = false;
        world.UnregisterActive(this);
        OnDisable();
    }

    internal void RunUpdate() => Update();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        StopAllRoutines();
        RunDisable();
        IsDestroyed = true;
        if (awoken)
        {
            OnDestroy();
        }
    }

    private static FramePhases PhasesOf(Type type) =>
        (Overrides(type, nameof(FixedUpdate)) ? FramePhases.FixedUpdate : FramePhases.None)
        | (Overrides(type, nameof(Update)) ? FramePhases.Update : FramePhases.None)
        | (Overrides(type, nameof(LateUpdate)) ? FramePhases.LateUpdate : FramePhases.None);

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(name, Declared, Type.EmptyTypes) is { IsVirtual: true } m && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The per-frame calls of <see cref="Component"/> that a type overrides.</summary>
[Flags]
internal enum FramePhases : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
