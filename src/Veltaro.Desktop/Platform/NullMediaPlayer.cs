using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Platform;

/// <summary>
/// Stands in for the media player until the real one is plugged in: it keeps the settings it is given,
/// and every open ends in <see cref="MediaPlayerEvent.Error"/> on the next frame (delivered by
/// <see cref="DeliverEvents"/>), so the app shows its "unable to play" message instead of waiting.
/// </summary>
public sealed class NullMediaPlayer : IMediaPlayer
{
    private bool errorDue;

    public string CurrentPath { get; set; } = string.Empty;

    public bool Loop { get; set; }

    public StereoPacking StereoPacking { get; set; }

    public bool Muted { get; set; }

    public bool PreferSoftwareDecoder { get; set; }

    public int FrameResamplingBufferSize { get; set; }

    public float CurrentTimeMs => 0;

    public int VideoWidth => 0;

    public int VideoHeight => 0;

    public bool IsAdaptive => false;

    public float LengthMs => 0;

    public Picture? Frame => null;

    public event MediaPlayerEventHandler? PlayerEvent;

    public bool Open(MediaLocation location, string path, bool autoPlay)
    {
        CurrentPath = path ?? string.Empty;
        errorDue = true;
        return true;
    }

    public void Play()
    {
    }

    public void Stop()
    {
    }

    public void Close() => errorDue = false;

    public void Seek(float milliseconds)
    {
    }

    public void FastSeek(float milliseconds)
    {
    }

    public void Mute(bool mute) => Muted = mute;

    public void UpdateViewpoint(float yawDegrees, float pitchDegrees, float rollDegrees)
    {
    }

    /// <summary>Raises what became due; the host calls it on the main thread between frames.</summary>
    public void DeliverEvents()
    {
        if (errorDue)
        {
            errorDue = false;
            PlayerEvent?.Invoke(this, MediaPlayerEvent.Error, 0);
        }
    }
}
