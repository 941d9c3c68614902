using Veltaro.App.App.Seams;
using Veltaro.App.Catalogue;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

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

    /// <summary>Index of the entry from which the viewer was entered.</summary>
    public int mediaIndexWhenEnteredVRForFistTime;

    /// <summary>The 360 media player.</summary>
    public IMediaPlayer? playerComponent;

    /// <summary>A video (not a photo) is being shown.</summary>
    public bool playingVideoandNotImage;

    /// <summary>The video shown is playing (not paused).</summary>
    public bool currentlyPlaying_VideoIsUnpaused;

    /// <summary>Covers the view while a media changes.</summary>
    public SceneObject? blackSphere;

    /// <summary>Starts a video; only recorded here, with the index it shows.</summary>
    public void startPlayingVideo(int index, bool playFromWithinVR)
    {
        seamCalls.Add(nameof(startPlayingVideo) + "(" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + playFromWithinVR + ")");
        mediaIndexFromDatabaseUsedByPlayer = index;
        playingVideoandNotImage = true;
    }

    /// <summary>Starts a photo; only recorded here, with the index it shows.</summary>
    public void startShowingImage(int index, bool playFromWithinVR)
    {
        seamCalls.Add(nameof(startShowingImage) + "(" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + playFromWithinVR + ")");
        mediaIndexFromDatabaseUsedByPlayer = index;
        playingVideoandNotImage = false;
    }

    /// <summary>The spheres the videos and the 360 photos are drawn on.</summary>
    public SceneObject? videoSphere;

    public SceneObject? imageSphere;

    /// <summary>Sets the player's stereo packing for the next media; only recorded here.</summary>
    public void changeStereoSettingsAccordingly(V_VideoData.stereoType type) => seamCalls.Add(nameof(changeStereoSettingsAccordingly) + "(" + type + ")");

    /// <summary>The quality dropdown's choice: option 0 is 4K (High), option 1 is 2K (Medium).</summary>
    public void changeQualitySetting(int option) => currentQualitySetting = option == 0 ? qualityVersion.High : qualityVersion.Medium;

    public void changeQualitySettingTo2K() => currentQualitySetting = qualityVersion.Medium;

    public void changeQualitySettingTo4K() => currentQualitySetting = qualityVersion.High;

    public static V_MediaManager Instance =>
        World.Current.GetSingleton<V_MediaManager>() ?? throw new InvalidOperationException("No V_MediaManager in this world.");

    protected override void Awake()
    {
        if (world.GetSingleton<V_MediaManager>() is null)
        {
            world.SetSingleton(this);
        }

        playerComponent ??= world.Platform?.Player;
    }
}
