using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Scene3D;

/// <summary>Text drawn in the 3D scene on its object's plane, facing -forward (towards a viewer in front).</summary>
public sealed class Label3D : Component
{
    public string text = string.Empty;

    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.1f;

    public Color color = Color.White;

    /// <summary>Wrap width in world units; 0 = one line.</summary>
    public float width;

    public bool bold;
}
