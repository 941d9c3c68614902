using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Veltaro.Engine.UI;

namespace Veltaro.Engine;

/// <summary>
/// Deep copy of a hierarchy for <see cref="World.Instantiate"/>. Components are cloned field by field;
/// references to objects, components and rectangles inside the copied hierarchy are pointed at their
/// copies, lists and arrays are copied, and shared assets (pictures, strings) are kept.
/// </summary>
/// <remarks>
/// A delegate bound to a method of an object or component inside the copied hierarchy (a click action
/// such as <c>button.AddListener(row.delete)</c>, a gaze event, a callback field) is bound to the same
/// method of the copy, so every copy acts on itself and never on the template or the original. Any other
/// delegate is kept as it is: one bound to something outside the hierarchy (a manager) is meant to be
/// shared, and a lambda's captured variables cannot be told apart from state its author meant to share,
/// so a template must not capture its own parts in a lambda; bind a method of the part instead, or have
/// the owner of the copy set its actions after copying.
/// </remarks>
internal static class Copier
{
    private static readonly ConcurrentDictionary<Type, FieldAccess[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, ListCopy?> ListCopies = new();

    // The maps from originals to copies, kept for the next copy on this thread: a list of a thousand
    // buttons would otherwise grow two new tables per button. A copy made while one is under way (from a
    // component's OnCopied) takes fresh ones.
    [ThreadStatic]
    private static Maps? spareMaps;

    public static SceneObject Copy(World world, SceneObject template, SceneObject? parent)
    {
        var maps = spareMaps ?? new Maps();
        spareMaps = null;
        var objects = maps.Objects;
        var components = maps.Components;
        SceneObject top;
        try
        {
            top = CopyTree(world, template, objects, components);

            foreach (var (original, copy) in components)
            {
                Remap(copy, objects, components);
            }

            foreach (var (original, copy) in components)
            {
                copy.OnCopied(original);
            }
        }
        finally
        {
            maps.Clear();
            spareMaps = maps;
        }

        // Lifecycle runs once the copy sits in its place, as for any object that becomes visible.
        top.InitialiseActivation(false);

        if (parent is not null)
        {
            top.SetParent(parent);
        }
        else
        {
            top.RefreshActivation();
        }

        return top;
    }

    private static SceneObject CopyTree(World world, SceneObject src, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var dst = new SceneObject(src.Name, world) { Tooltip = src.Tooltip };
        dst.SetActiveSelfRaw(src.activeSelf);
        dst.Transform.CopyFrom(src.Transform);
        if (src.Rect is not null)
        {
            dst.SetRectRaw(src.Rect.CloneFor(dst));
        }

        objects[src] = dst;
        dst.ReserveRaw(src.Components.Count, src.Children.Count);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var copy = c.CloneForCopy();
            dst.AddComponentRaw(copy);
            components[c] = copy;
        }

        foreach (var child in src.Children)
        {
            if (child.IsPendingDestroy || child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyTree(world, child, objects, components);
            dst.AddChildRaw(childCopy);
        }

        return dst;
    }

    private static void Remap(Component copy, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.Get(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = MapValue(value, f.Field.FieldType, objects, components);
            if (!ReferenceEquals(mapped, value))
            {
                f.Set(copy, mapped);
            }
        }
    }

    private static object? MapValue(object value, Type declared, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case SceneObject o:
                return objects.TryGetValue(o, out var mo) ? mo : o;
            case Component c:
                return components.TryGetValue(c, out var mc) ? mc : c;
            case Transform t:
                return objects.TryGetValue(t.gameObject, out var to) ? to.Transform : t;
            case RectTransform r:
                return objects.TryGetValue(r.gameObject, out var ro) ? ro.Rect : r;
            case Delegate d:
                return MapDelegate(d, objects, components);
            case string or Graphics.Picture:
                return value;
            case Array arr:
            {
                var elem = arr.GetType().GetElementType()!;
                if (!MayReferToCopied(elem))
                {
                    return arr.Clone();
                }

                var copyArr = Array.CreateInstance(elem, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    var v = arr.GetValue(i);
                    copyArr.SetValue(v is null ? null : MapValue(v, elem, objects, components), i);
                }

                return copyArr;
            }

            case IList list when ListCopies.GetOrAdd(value.GetType(), ListCopy.For) is { } listCopy:
            {
                if (!listCopy.MayReferToCopied)
                {
                    return listCopy.Shallow(value);
                }

                var copyList = listCopy.Create(list.Count);
                foreach (var v in list)
                {
                    copyList.Add(v is null ? null : MapValue(v, listCopy.Element, objects, components));
                }

                return copyList;
            }

            case ICopyable copyable:
                return copyable.CopyForInstance();
            default:
                return value;
        }
    }

    // The copy of a delegate whose target is part of the copied hierarchy: the same method on the target's copy.
    // A multicast delegate is rebound call by call, in its order.
    private static Delegate MapDelegate(Delegate d, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        if (d.HasSingleTarget)
        {
            return MapTarget(d.Target, objects, components) is { } target ? Delegate.CreateDelegate(d.GetType(), target, d.Method) : d;
        }

        var calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            var mapped = MapDelegate(calls[i], objects, components);
            changed |= !ReferenceEquals(mapped, calls[i]);
            calls[i] = mapped;
        }

        return changed ? Delegate.Combine(calls)! : d;
    }

    // The copy of a delegate's target when it is part of the copied hierarchy, else null.
    private static object? MapTarget(object? target, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components) => target switch
    {
        Component c => components.GetValueOrDefault(c),
        SceneObject o => objects.GetValueOrDefault(o),
        Transform t => objects.GetValueOrDefault(t.gameObject)?.Transform,
        RectTransform r => objects.GetValueOrDefault(r.gameObject)?.Rect,
        _ => null,
    };

    private static FieldAccess[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldAccess>();
        for (var level = type; level is not null && level != typeof(Component); level = level.BaseType)
        {
            fields.AddRange(level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType).Select(FieldAccess.For));
        }

        return fields.ToArray();
    });

    // Whether a value of this declared type can lead to an object or component of the copied hierarchy
    // (a delegate can, through its target); collections of anything else are copied as they are.
    private static bool MayReferToCopied(Type type) =>
        !(type.IsValueType || type == typeof(string) || type == typeof(Graphics.Picture));

    /// <summary>
    /// One reference field read through a compiled delegate: every copy of a template reads every such field
    /// of its components, and reflection's own read costs a hundred times more. Writes are rare (only where a
    /// value is remapped) and a read-only field can only be written through reflection, so writes use it.
    /// </summary>
    private sealed class FieldAccess(FieldInfo field, Func<object, object?> get)
    {
        public FieldInfo Field { get; } = field;

        public object? Get(object owner) => get(owner);

        public void Set(object owner, object? value) => Field.SetValue(owner, value);

        public static FieldAccess For(FieldInfo field)
        {
            var owner = Expression.Parameter(typeof(object), "owner");
            var read = Expression.Convert(Expression.Field(Expression.Convert(owner, field.DeclaringType!), field), typeof(object));
            return new FieldAccess(field, Expression.Lambda<Func<object, object?>>(read, owner).Compile());
        }
    }

    /// <summary>How a <c>List&lt;T&gt;</c> of one element type is copied, with the list made by compiled code rather than reflection.</summary>
    private sealed class ListCopy
    {
        private ListCopy(Type element, Func<int, IList> create, Func<object, object> shallow)
        {
            Element = element;
            Create = create;
            Shallow = shallow;
            MayReferToCopied = Copier.MayReferToCopied(element);
        }

        public Type Element { get; }

        public bool MayReferToCopied { get; }

        /// <summary>An empty list of the same type with room for the given count.</summary>
        public Func<int, IList> Create { get; }

        /// <summary>A new list holding the same elements.</summary>
        public Func<object, object> Shallow { get; }

        public static ListCopy? For(Type type)
        {
            if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
            {
                return null;
            }

            var element = type.GetGenericArguments()[0];
            var count = Expression.Parameter(typeof(int), "count");
            var create = Expression.Lambda<Func<int, IList>>(Expression.New(type.GetConstructor([typeof(int)])!, count), count).Compile();
            var source = Expression.Parameter(typeof(object), "source");
            var enumerable = typeof(IEnumerable<>).MakeGenericType(element);
            var shallow = Expression.Lambda<Func<object, object>>(
                Expression.New(type.GetConstructor([enumerable])!, Expression.Convert(source, enumerable)), source).Compile();
            return new ListCopy(element, create, shallow);
        }
    }

    private sealed class Maps
    {
        public Dictionary<SceneObject, SceneObject> Objects { get; } = [];

        public Dictionary<Component, Component> Components { get; } = [];

        // Emptied for the next copy; tables grown by a very large copy are let go of rather than kept.
        public void Clear()
        {
            Objects.Clear();
            Components.Clear();
            if (Objects.EnsureCapacity(0) > 1024 || Components.EnsureCapacity(0) > 1024)
            {
                Objects.TrimExcess(64);
                Components.TrimExcess(64);
            }
        }
    }
}
