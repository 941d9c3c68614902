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
}
