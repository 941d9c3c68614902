using Veltaro.Engine.UI;

namespace Veltaro.Engine;

/// <summary>
/// An object of the scene: a name, shown or hidden, a parent and ordered children, a transform and
/// components. Screen state is the visibility of these objects; they are shown and hidden, and only
/// catalogue buttons are copied from templates at run time.
/// </summary>
/// <remarks>
/// An object belongs to the world that was current when it was created. Everything here must be called
/// on that world's main thread.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private bool selfActive = true;
    private bool wasActiveInHierarchy;

    /// <summary>Creates a root object in the current world.</summary>
    public SceneObject(string name)
        : this(name, World.Current)
    {
    }

    public SceneObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        world.AddRoot(this);
        wasActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>The UI rectangle, when the object is part of a canvas (see <see cref="AddRect"/>).</summary>
    public RectTransform? Rect { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag; it shows only when every ancestor is active too.</summary>
    public bool activeSelf => selfActive;

    public bool activeInHierarchy => selfActive && (parent?.activeInHierarchy ?? true) && !IsDestroyed;

    /// <summary>Set once <see cref="World.Destroy"/> has taken effect at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Scheduled for destruction at the end of this frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Free-form tag for the dump and the script runner (tooltips of icon-only controls).</summary>
    public string? Tooltip { get; set; }

    /// <summary>Gives the object a UI rectangle; idempotent.</summary>
    public RectTransform AddRect()
    {
        Rect ??= new RectTransform(this);
        return Rect;
    }

    /// <summary>Creates a child (with a UI rectangle when this object has one).</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name, World);
        child.SetParent(this);
        if (Rect is not null)
        {
            child.AddRect();
        }

        return child;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null = root), appended last.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        var worldPos = Transform.position;
        var worldRot = Transform.rotation;
        if (parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
        }

        if (worldPositionStays)
        {
            Transform.position = worldPos;
            Transform.rotation = worldRot;
        }

        RefreshActivation();
    }

    /// <summary>Moves the object to a position among its siblings (0 = first, drawn first).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? World.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (parent?.children ?? World.RootList).IndexOf(this);

    /// <summary>Shows or hides the object; components get OnEnable/OnDisable, routines of hidden objects stop.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value)
        {
            return;
        }

        selfActive = value;
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T in this object and its descendants, depth first, in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(SceneObject o, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !o.activeInHierarchy)
            {
                return;
            }

            foreach (var c in o.components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o.children)
            {
                Collect(child, into, includeInactive);
            }
        }
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.Find(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    public override string ToString() => Path;

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DetachFromParentForDestroy()
    {
        if (parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = null;
    }

    private void Attach(Component c)
    {
        if (c.gameObject is not null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.gameObject.Name}'.");
        }

        c.gameObject = this;
        components.Add(c);
        if (activeInHierarchy)
        {
            c.RunAwake();
            if (c.enabled)
            {
                c.RunEnable();
            }
        }
    }

    /// <summary>Propagates a change of visibility down the hierarchy, calling OnEnable/OnDisable.</summary>
    internal void RefreshActivation()
    {
        bool now = activeInHierarchy;
        if (now != wasActiveInHierarchy)
        {
            wasActiveInHierarchy = now;
            foreach (var c in components.ToArray())
            {
                if (now)
                {
                    c.RunAwake();
                    if (c.enabled)
                    {
                        c.RunEnable();
                    }
                }
                else
                {
                    c.StopAllRoutines();
                    if (c.enabled)
                    {
                        c.RunDisable();
                    }
                }
            }
        }

        foreach (var child in children.ToArray())
        {
            child.RefreshActivation();
        }
    }

    internal bool WasActiveInHierarchy => wasActiveInHierarchy;

    /// <summary>Marks the hierarchy as created inactive without running any lifecycle (used by copies).</summary>
    internal void InitialiseActivation(bool parentActive)
    {
        wasActiveInHierarchy = parentActive && selfActive;
        foreach (var child in children)
        {
            child.InitialiseActivation(wasActiveInHierarchy);
        }
    }

    internal void SetActiveSelfRaw(bool value) => selfActive = value;

    /// <summary>Makes room for a copy's components and children at once instead of growing step by step.</summary>
    internal void ReserveRaw(int componentCount, int childCount)
    {
        components.EnsureCapacity(componentCount);
        children.EnsureCapacity(childCount);
    }

    internal void AddComponentRaw(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    internal void AddChildRaw(SceneObject child)
    {
        World.RemoveRoot(child);
        child.parent = this;
        children.Add(child);
    }

    internal void SetRectRaw(RectTransform rect) => Rect = rect;
}
