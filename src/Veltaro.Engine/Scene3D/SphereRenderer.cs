using Veltaro.Engine.Graphics;

using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Scene3D;

/// <summary>
/// A sphere around its object seen from inside: an equirectangular picture, or a flat colour when there
/// is none (the cover spheres). Larger <see cref="radius"/> draws behind smaller ones.
/// </summary>
public sealed class SphereRenderer : Component
{
    public Picture? texture;

    /// <summary>The flat colour without a texture; with one it multiplies the picture (white shows it as it is).</summary>
    public Color color = Color.White;

    public StereoPacking stereoPacking;

    public float radius = 10;

    /// <summary>Degrees to turn the picture about the vertical axis, so its centre faces forward.</summary>
    public float yawOffset;

    /// <summary>
    /// The shown sphere nearest the viewer: the smallest, since larger ones are drawn behind it (of equal
    /// ones, the one shown first). What it shows is what the 360 view shows; null without spheres.
    /// </summary>
    public static SphereRenderer? Front(World world)
    {
        SphereRenderer? front = null;
        foreach (var sphere in world.GetSingleton<ShownList>()?.Spheres ?? [])
        {
            if (front is null || sphere.radius < front.radius)
            {
                front = sphere;
            }
        }

        return front;
    }

    protected override void OnEnable()
    {
        var list = world.GetSingleton<ShownList>();
        if (list is null)
        {
            list = new ShownList();
            world.SetSingleton(list);
        }

        list.Spheres.Add(this);
    }

    protected override void OnDisable() => world.GetSingleton<ShownList>()?.Spheres.Remove(this);

    // The world's shown, enabled spheres, so finding the front one looks at these few, not every object.
    private sealed class ShownList
    {
        public List<SphereRenderer> Spheres { get; } = [];
    }
}
