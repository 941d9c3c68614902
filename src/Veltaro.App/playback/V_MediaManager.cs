using Veltaro.App.Catalogue;
using Veltaro.Engine;

namespace Veltaro.App.Playback;

/// <summary>
/// Starts and stops media. For now only the members the 2D menus read and call exist; playback itself
/// is filled in with the playback work.
/// </summary>
public class V_MediaManager : Component
{
    /// <summary>The one media manager of the current world, or null before it is created.</summary>
    public static V_MediaManager? Instance => World.CurrentOrNull?.GetSingleton<V_MediaManager>();

    /// <summary>True once the 4K test clip has played on this device.</summary>
    public bool ableToPlay4K;

    /// <summary>The spheres the videos and the 360 photos are drawn on.</summary>
    public SceneObject? videoSphere;

    public SceneObject? imageSphere;

    /// <summary>Sets the player's stereo packing for the next media. Filled in with the playback work.</summary>
    public virtual void changeStereoSettingsAccordingly(V_VideoData.stereoType type)
    {
    }

    /// <summary>The quality dropdown's choice: option 0 is 4K, option 1 is 2K. Filled in with the playback work.</summary>
    public virtual void changeQualitySetting(int option)
    {
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }
}
