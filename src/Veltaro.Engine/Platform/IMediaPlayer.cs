using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The 360 media player: opens one video at a time, decodes it off the main thread and offers its
/// current picture for the renderer. All members are used on the main thread, and
/// <see cref="PlayerEvent"/> is raised only there, between frames; a listener may call the player
/// from inside its handler. The player does not unpack stereo: it keeps the
/// <see cref="StereoPacking"/> setting for whoever draws <see cref="Frame"/>.
/// </summary>
public interface IMediaPlayer
{
    /// <summary>The path of the media last opened (or about to be); read back to open the same media again. "" at first.</summary>
    string CurrentPath { get; set; }

    /// <summary>Start again from the beginning at the end instead of finishing.</summary>
    bool Loop { get; set; }

    /// <summary>How the frames pack the two eyes; kept for the renderer, not applied by the player.</summary>
    StereoPacking StereoPacking { get; set; }

    /// <summary>The mute setting, also used by the next open. Write it through <see cref="Mute"/> to apply it at once.</summary>
    bool Muted { get; set; }

    /// <summary>Prefer a software decoder over the hardware one; takes effect at the next open.</summary>
    bool PreferSoftwareDecoder { get; set; }

    /// <summary>Frames held for resampling to the display rate; takes effect at the next open.</summary>
    int FrameResamplingBufferSize { get; set; }

    /// <summary>
    /// Opens a media, replacing the one open, and sets <see cref="CurrentPath"/> to
    /// <paramref name="path"/>. With <paramref name="autoPlay"/> playback begins by itself and
    /// <see cref="MediaPlayerEvent.Started"/> follows. Failure to open is reported later as
    /// <see cref="MediaPlayerEvent.Error"/>; the result only says whether the request was taken.
    /// </summary>
    bool Open(MediaLocation location, string path, bool autoPlay);

    /// <summary>Continues from the position <see cref="Stop"/> kept.</summary>
    void Play();

    /// <summary>Halts playback; the media stays open and keeps its position.</summary>
    void Stop();

    /// <summary>Releases the media; <see cref="CurrentTimeMs"/> and <see cref="VideoWidth"/> read 0 and <see cref="Frame"/> null afterwards.</summary>
    void Close();

    /// <summary>Exact seek; once a seek to 0 is done, <see cref="CurrentTimeMs"/> reads at most 1.</summary>
    void Seek(float milliseconds);

    /// <summary>Quick seek to a key frame at or before the target; playback then runs on past it.</summary>
    void FastSeek(float milliseconds);

    /// <summary>Playback position in milliseconds; 0 until playback has begun.</summary>
    float CurrentTimeMs { get; }

    /// <summary>Pixel width of the stream being decoded at this moment (it may change while a stream starts); 0 when none.</summary>
    int VideoWidth { get; }

    /// <summary>Pixel height of the pictures being decoded at this moment (it follows a stream that changes rendition); 0 when none.</summary>
    int VideoHeight { get; }

    /// <summary>
    /// The open media is an adaptive stream: a playlist of renditions of which the player plays the one the
    /// line allows, so <see cref="VideoHeight"/> may change as it plays. False with nothing open.
    /// </summary>
    bool IsAdaptive { get; }

    /// <summary>Length of the open media in milliseconds, once the player knows it; 0 before that, for a live stream and with nothing open.</summary>
    float LengthMs { get; }

    /// <summary>Silences or restores the sound at once and writes <see cref="Muted"/>.</summary>
    void Mute(bool mute);

    /// <summary>
    /// Where the viewer looks in the picture, in degrees: <paramref name="yawDegrees"/> to the right of its
    /// centre, <paramref name="pitchDegrees"/> up, <paramref name="rollDegrees"/> with the head tilted to the
    /// right. A sound track that carries the whole sphere (ambisonics) is turned to it, so what sounds ahead
    /// in the picture sounds ahead of the viewer; other sound is not affected. Kept for the next open too;
    /// cheap to call every frame with the same view.
    /// </summary>
    void UpdateViewpoint(float yawDegrees, float pitchDegrees, float rollDegrees);

    /// <summary>
    /// The latest decoded picture, whole (both eyes when stereo), rows top to bottom; null before
    /// the first frame and after <see cref="Close"/>. The same instance is rewritten in place and
    /// marked changed on the main thread; a change of size gives a new instance.
    /// </summary>
    Picture? Frame { get; }

    event MediaPlayerEventHandler? PlayerEvent;
}
