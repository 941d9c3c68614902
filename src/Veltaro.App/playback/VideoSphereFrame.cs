using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.Playback;

/// <summary>
/// Puts the player's current picture and stereo packing on the video sphere of its object every frame,
/// after the updates, so the renderer draws the latest decoded frame. Without a picture the sphere
/// shows <see cref="noPictureColor"/>; with one, the sphere's colour is white, because a sphere's colour
/// multiplies its picture and anything darker would dim the video (black would hide it).
/// </summary>
public sealed class VideoSphereFrame : Component
{
    /// <summary>The player whose picture is shown; the media manager's when not set.</summary>
    public IMediaPlayer? player;

    /// <summary>What the sphere shows while the player has no picture (opening, closed).</summary>
    public Color noPictureColor = Color.Black;

    protected override void LateUpdate()
    {
        var source = player ?? world.GetSingleton<V_MediaManager>()?.playerComponent;
        if (source is null || gameObject.GetComponent<SphereRenderer>() is not { } sphere)
        {
            return;
        }

        var frame = source.Frame;
        sphere.texture = frame;
        sphere.color = frame is null ? noPictureColor : Color.White;
        sphere.stereoPacking = source.StereoPacking;
    }
}
