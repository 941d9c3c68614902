using System.Numerics;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Engine.Scene3D;

/// <summary>
/// Something the gaze can rest on: a bounding shape at its object with over, out and click events,
/// raised by the gaze layer on the main thread.
/// </summary>
public sealed class GazeTarget : Component
{
    public GazeShape shape = GazeShape.Box;

    public float radius = 0.5f;

    /// <summary>Box extents in the object's local units (scaled by the object).</summary>
    public Vector3 size = new(1, 1, 0.05f);

    public List<Action> onPointerEnter = [];

    public List<Action> onPointerExit = [];

    public List<Action> onPointerClick = [];

    public bool isGazedAt { get; internal set; }

    /// <summary>Name the script runner and the dump use for this target.</summary>
    public string? label;

    /// <summary>
    /// The world's targets that are shown and enabled, in the order they became so. A ray cast every frame
    /// looks at these few instead of every object of the world (the menus alone hold thousands).
    /// </summary>
    public static IReadOnlyList<GazeTarget> Enabled(World world) => world.GetSingleton<EnabledList>()?.Targets ?? [];

    protected override void OnEnable()
    {
        var list = world.GetSingleton<EnabledList>();
        if (list is null)
        {
            list = new EnabledList();
            world.SetSingleton(list);
        }

        list.Targets.Add(this);
    }

    protected override void OnDisable() => world.GetSingleton<EnabledList>()?.Targets.Remove(this);

    /// <summary>Distance along the ray to the shape, or null when the ray misses.</summary>
    public float? Raycast(Vector3 origin, Vector3 direction)
    {
        var dir = Vector3.Normalize(direction);
        var t = transform;
        if (shape == GazeShape.Sphere)
        {
            var scale = t.lossyScale;
            float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var oc = origin - t.position;
            float b = Vector3.Dot(oc, dir);
            float c = oc.LengthSquared() - (r * r);
            float disc = (b * b) - c;
            if (disc < 0)
            {
                return null;
            }

            float sq = MathF.Sqrt(disc);
            float near = -b - sq;
            float far = -b + sq;
            return near >= 0 ? near : far >= 0 ? far : null;
        }

        // Slab test in the object's frame.
        var inv = Quaternion.Inverse(t.rotation);
        var o = Quat.Rotate(inv, origin - t.position);
        var d = Quat.Rotate(inv, dir);
        var half = size * t.lossyScale * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = MathF.Abs(axis == 0 ? half.X : axis == 1 ? half.Y : half.Z);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha)
                {
                    return null;
                }

                continue;
            }

            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        if (tMax < 0)
        {
            return null;
        }

        return tMin >= 0 ? tMin : tMax;
    }

    internal static void Raise(List<Action> actions)
    {
        foreach (var a in actions.ToArray())
        {
            a();
        }
    }

    /// <summary>Raised by the gaze layer; public so a host or test can drive it directly.</summary>
    public void PointerEnter()
    {
        isGazedAt = true;
        Raise(onPointerEnter);
    }

    public void PointerExit()
    {
        isGazedAt = false;
        Raise(onPointerExit);
    }

    public void PointerClick() => Raise(onPointerClick);

    /// <summary>
    /// Moves a pointer's <paramref name="target"/> to <paramref name="hit"/>: the target is changed first,
    /// so the handlers see the new one, then the target left hears out and the one entered over. Nothing
    /// happens when both are the same.
    /// </summary>
    internal static void PointAt(ref GazeTarget? target, GazeTarget? hit)
    {
        if (hit == target)
        {
            return;
        }

        var left = target;
        target = hit;
        left?.PointerExit();
        hit?.PointerEnter();
    }

    private sealed class EnabledList
    {
        public List<GazeTarget> Targets { get; } = [];
    }
}
