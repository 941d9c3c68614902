using System.Numerics;
using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Scene3D;

/// <summary>A flat rectangle in the 3D scene, centred on its object and facing its -forward.</summary>
public sealed class Panel3D : Component
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 size = new(1, 1);

    public Color color = Color.White;

    public Picture? texture;

    /// <summary>Name of a built-in vector icon drawn on the panel (e.g. "play", "pause"); null for none.</summary>
    public string? icon;
}
