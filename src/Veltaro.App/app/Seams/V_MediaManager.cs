using Veltaro.App.App.Seams;
using Veltaro.App.Catalogue;
using Veltaro.Engine;

namespace Veltaro.App.Playback;

/// <summary>STAND-IN for the media manager, built with the playback: the quality choice read at start-up.</summary>
public sealed class V_MediaManager : Component
{
    public enum qualityVersion
    {
        Medium = 0,
        High = 1,
    }

    public qualityVersion currentQualitySetting = qualityVersion.High;

    public readonly SeamCalls seamCalls = new();

    /// <summary>True once the 4K test clip has played on this device.</summary>
    public bool ableToPlay4K;

    /// <summary>Index in the catalogue's item list of the media being shown.</summary>
    public int mediaIndexFromDatabaseUsedByPlayer;

    /// <summary>The spheres the videos and the 360 photos are drawn on.</summary>
    public SceneObject? videoSphere;

    public SceneObject? imageSphere;

    /// <summary>Sets the player's stereo packing for the next media; only recorded here.</summary>
    public void changeStereoSettingsAccordingly(V_VideoData.stereoType type) => seamCalls.Add(nameof(changeStereoSettingsAccordingly) + "(" + type + ")");

    /// <summary>The quality dropdown's choice: option 0 is 4K (High), option 1 is 2K (Medium).</summary>
    public void changeQualitySetting(int option) => currentQualitySetting = option == 0 ? qualityVersion.High : qualityVersion.Medium;

    public static V_MediaManager Instance =>
        World.Current.GetSingleton<V_MediaManager>() ?? throw new InvalidOperationException("No V_MediaManager in this world.");

    protected override void Awake()
    {
        if (world.GetSingleton<V_MediaManager>() is null)
        {
            world.SetSingleton(this);
        }
    }
}
