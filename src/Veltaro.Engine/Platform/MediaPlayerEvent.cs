namespace Veltaro.Engine.Platform;

/// <summary>What a <see cref="IMediaPlayer"/> reports. Listeners act on the kinds they know and ignore the others.</summary>
public enum MediaPlayerEvent
{
    /// <summary>The media was opened; playback has not begun.</summary>
    Opened,

    /// <summary>Playback of the opened media began; once per open.</summary>
    Started,

    /// <summary>The first picture of the media is in <see cref="IMediaPlayer.Frame"/>.</summary>
    FirstFrameReady,

    /// <summary>The end of the media was reached.</summary>
    FinishedPlaying,

    /// <summary>Opening or decoding failed.</summary>
    Error,

    /// <summary>Playback waits for data.</summary>
    Stalled,

    /// <summary>Playback runs again after a stall.</summary>
    Unstalled,
}
