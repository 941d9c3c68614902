namespace Veltaro.App.Catalogue;

/// <summary>Where a person left a video before its end, as kept in the positions file of the data folder.</summary>
public sealed class PlaybackPosition
{
    /// <summary>The catalogue entry's identity.</summary>
    public string? UniqueID;

    /// <summary>The time left at, in milliseconds from the video's start.</summary>
    public long positionMs;

    /// <summary>The video's length in milliseconds when it was left; 0 when it was not known.</summary>
    public long lengthMs;
}
