namespace Veltaro.Desktop.Hosting;

/// <summary>
/// One catalogue video of a run, for the --stats file: its picture counts and how long the user waited.
/// </summary>
/// <param name="Path">The opened path or address.</param>
/// <param name="TapToFirstFrameMs">From the tap that opened it to its first decoded picture on the sphere's texture (still under the covers); null without a tap just before or without a picture.</param>
/// <param name="OpenToFirstFrameMs">From the player's open to that picture.</param>
/// <param name="TapToUncoveredMs">From the tap until the covers came off with its picture showing.</param>
/// <param name="Decoded">Pictures decoded (libvlc's count).</param>
/// <param name="Shown">New pictures put on the texture.</param>
/// <param name="Dropped">Decoded pictures that never reached the texture: <paramref name="Skipped"/> and <paramref name="Late"/>.</param>
/// <param name="Skipped">Pictures overwritten before the main thread took them.</param>
/// <param name="Late">Pictures libvlc threw away itself as too late to display.</param>
/// <param name="SinceUncovered">The counts from the moment the covers came off (what the user saw), when they did.</param>
/// <param name="DecoderThreads">Threads libvlc's decoder was given for it (0: libvlc's choice); null when it never played.</param>
/// <param name="Adaptive">It was an adaptive stream (an HLS playlist of renditions).</param>
/// <param name="Heights">The heights of its pictures shown, each once, in the order they came.</param>
/// <param name="Switches">Each change of the shown pictures' height, at its media time: an adaptive stream's rendition switches.</param>
public sealed record VideoStat(
    string Path,
    double? TapToFirstFrameMs,
    double? OpenToFirstFrameMs,
    double? TapToUncoveredMs,
    long Decoded,
    long Shown,
    long Dropped,
    long Skipped = 0,
    long Late = 0,
    VideoStat.PictureCounts? SinceUncovered = null,
    int? DecoderThreads = null,
    bool Adaptive = false,
    IReadOnlyList<int>? Heights = null,
    IReadOnlyList<Media.RenditionSwitch>? Switches = null)
{
    /// <summary>Pictures decoded, shown and dropped over a span of the run.</summary>
    public readonly record struct PictureCounts(long Decoded, long Shown, long Dropped);
}
