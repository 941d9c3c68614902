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
