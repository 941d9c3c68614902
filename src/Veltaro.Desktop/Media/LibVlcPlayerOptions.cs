namespace Veltaro.Desktop.Media;

/// <summary>Settings of a <see cref="LibVlcMediaPlayer"/> fixed at construction.</summary>
public sealed record LibVlcPlayerOptions
{
    /// <summary>The app's read-only assets folder, for <see cref="Engine.Platform.MediaLocation.RelativeToAssetsFolder"/>; null refuses such opens.</summary>
    public string? AssetsFolder { get; init; }

    /// <summary>
    /// Extra libvlc command-line options. Tests and machines without a sound device pass
    /// "--aout=adummy"; without a device libvlc's ALSA output logs thousands of lines.
    /// </summary>
    public IReadOnlyList<string> LibVlcArguments { get; init; } = [];

    /// <summary>
    /// Threads of libvlc's software decoder: null (the default) gives each media what its picture size,
    /// frame rate and bit rate ask for (<see cref="DecoderThreadRule"/>), read from its container before
    /// playback begins; a number fixes them for every media, 0 letting libvlc choose (one per core).
    /// </summary>
    public int? DecoderThreads { get; init; }

    /// <summary>Longest wait for a media's container to be read before it plays anyway on <see cref="DecoderThreadRule.Fewest"/> threads.</summary>
    public TimeSpan ReadContainerTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a playing media may go without a new picture and without its time moving before
    /// <see cref="Engine.Platform.MediaPlayerEvent.Stalled"/> is reported.
    /// </summary>
    public TimeSpan StallAfter { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long an opened media may take to begin playing before it counts as failed (libvlc itself waits
    /// for good on a server that accepts the connection and never answers), and how long a stream that ended
    /// early stays a stall, waiting to be opened again, before it counts as failed.
    /// </summary>
    public TimeSpan OpenTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// An end reached more than this before the media's length (and more than 1% of it) is not a
    /// finish: a stream whose server went away simply ends early in libvlc.
    /// </summary>
    public TimeSpan EarlyEndMargin { get; init; } = TimeSpan.FromSeconds(1.5);
}
