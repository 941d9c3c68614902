using System.Numerics;
using Veltaro.Engine.UI;

namespace Veltaro.Engine.Scene3D;

/// <summary>
/// A flat panel of UI widgets standing in the 3D scene: the object's <see cref="Canvas"/> lays the widgets
/// out in canvas units, and the panel shows them on a rectangle of <see cref="metresPerUnit"/> × the canvas
/// size, centred on the object and facing its -forward (towards a viewer in front of it).
/// </summary>
public sealed class VrPanelSurface : Component
{
    /// <summary>World size of one canvas unit, in metres.</summary>
    public float metresPerUnit = 0.002f;

    /// <summary>Pixels per canvas unit the host draws the panel at; higher is crisper and costs more.</summary>
    public float pixelsPerUnit = 1.5f;

    /// <summary>Canvas size of the panel in canvas units.</summary>
    public Vector2 canvasSize => gameObject.GetComponent<Canvas>()?.referenceResolution ?? Vector2.Zero;

    /// <summary>World size of the panel in metres.</summary>
    public Vector2 worldSize => canvasSize * metresPerUnit;

    /// <summary>
    /// Where the centre of a widget's rectangle lies in the panel object's local space, in metres: x right,
    /// y up, slightly in front of the panel by <paramref name="lift"/>.
    /// </summary>
    public Vector3 LocalPointOf(SceneObject widget, float lift = 0.004f)
    {
        var rect = widget.Rect ?? throw new InvalidOperationException($"'{widget.Path}' has no UI rectangle.");
        var r = rect.WorldRect;
        var centre = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)) - (canvasSize / 2);
        return new Vector3(centre.X * metresPerUnit, centre.Y * metresPerUnit, -lift);
    }
}
