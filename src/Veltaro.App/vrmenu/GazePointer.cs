using Veltaro.Engine;

namespace Veltaro.App.VrMenu;

/// <summary>
/// The gaze ray caster on the main camera: while it is enabled the host casts a ray from the view centre
/// and raises over, out and click on the gaze targets it meets. <see cref="reticle"/> is the reticle's
/// visual object; the host draws the reticle while that object is active.
/// </summary>
public sealed class GazePointer : Component
{
    public SceneObject? reticle;

    /// <summary>Switches the ray caster and the reticle together.</summary>
    public void SetInteractions(bool on)
    {
        enabled = on;
        reticle?.SetActive(on);
    }
}
