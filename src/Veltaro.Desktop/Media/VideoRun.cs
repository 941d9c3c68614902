namespace Veltaro.Desktop.Media;

/// <summary>
/// What became of the pictures of one opened media, for statistics. Times are seconds on the player's
/// clock (<see cref="LibVlcMediaPlayer.ClockSeconds"/>). A picture libvlc decodes is either handed to the
/// player (<see cref="Delivered"/>) or thrown away by libvlc as too late (<see cref="LostByLibVlc"/>); a
/// handed one is either put into the frame for drawing (<see cref="Shown"/>, or <see cref="Repeats"/>
/// when equal to the one before: libvlc redisplays while paused) or overwritten first (<see cref="Skipped"/>).
/// </summary>
public sealed class VideoRun
{
    public required string Path { get; init; }

    /// <summary>The media came from the app's assets folder (the 4K test clip), not the catalogue.</summary>
    public bool FromAssets { get; init; }

    public double OpenedAt { get; init; }

    /// <summary>When the first picture was put into <see cref="LibVlcMediaPlayer.Frame"/>; null if none came.</summary>
    public double? FirstPictureAt { get; set; }

    /// <summary>Threads libvlc's decoder was given for this media (0: libvlc's own choice); null before it began to play.</summary>
    public int? DecoderThreads { get; set; }

    /// <summary>The video's bit rate, bits a second, as read from its container before it played; null when it was not read.</summary>
    public long? BitRate { get; set; }

    /// <summary>The media is an adaptive stream (<see cref="AdaptiveStream"/>), whose pictures change size as it switches rendition.</summary>
    public bool Adaptive { get; init; }

    /// <summary>The heights of the pictures shown, each once, in the order they first came.</summary>
    public List<int> Heights { get; } = [];

    /// <summary>Every change of the shown pictures' height (an adaptive stream switching rendition), in order.</summary>
    public List<RenditionSwitch> Switches { get; } = [];

    public long Delivered { get; set; }

    public long Shown { get; set; }

    public long Repeats { get; set; }

    public long Skipped { get; set; }

    /// <summary>libvlc's count of late pictures it dropped; it is updated about once a second, so it may lag a little.</summary>
    public long LostByLibVlc { get; set; }

    /// <summary>Pictures decoded: the new ones handed over and the ones libvlc dropped.</summary>
    public long Decoded => Math.Max(0, Delivered - Repeats) + LostByLibVlc;

    /// <summary>Decoded pictures that never reached the frame.</summary>
    public long Dropped => Math.Max(0, Decoded - Shown);
}

/// <summary>The shown pictures' height changed from <paramref name="FromHeight"/> to <paramref name="ToHeight"/> at <paramref name="TimeMs"/> of the media.</summary>
public readonly record struct RenditionSwitch(double TimeMs, int FromHeight, int ToHeight);
