using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.Playback;

/// <summary>
/// Puts the player's current picture and stereo packing on the video sphere of its object every frame,
/// after the updates, so the renderer draws the latest decoded frame. Without a picture the sphere
/// shows its flat colour.
/// </summary>
public sealed class VideoSphereFrame : Component
{
    /// <summary>The player whose picture is shown; the media manager's when not set.</summary>
    public IMediaPlayer? player;

    protected override void LateUpdate()
    {
        var source = player ?? world.GetSingleton<V_MediaManager>()?.playerComponent;
        if (source is null || gameObject.GetComponent<SphereRenderer>() is not { } sphere)
        {
            return;
        }

        sphere.texture = source.Frame;
        sphere.stereoPacking = source.StereoPacking;
    }
}
