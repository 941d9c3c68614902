using Veltaro.Desktop.Media;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Watches, frame by frame, how long the user waits for a catalogue video: from the tap that opened it
/// to its first picture, and to the moment the covers come off. Times in seconds on the player's clock.
/// Main thread.
/// </summary>
public sealed class VideoWaits
{
    /// <summary>A tap longer than this before an open did not cause it (the open came from elsewhere).</summary>
    public const double TapWindowSeconds = 10;

    private readonly Dictionary<VideoRun, Waits> seen = new(ReferenceEqualityComparer.Instance);
    private double? lastTap;

    /// <summary>
    /// One frame: <paramref name="tappedAt"/> when a tap ended in it (the frame's start), the open media's
    /// run, and whether its picture shows uncovered now.
    /// </summary>
    public void Observe(double now, double? tappedAt, VideoRun? current, bool pictureUncovered)
    {
        if (tappedAt is { } tap)
        {
            lastTap = tap;
        }

        if (current is null || current.FromAssets)
        {
            return;
        }

        if (!seen.TryGetValue(current, out var waits))
        {
            double? cause = lastTap is { } t && t <= current.OpenedAt && current.OpenedAt - t <= TapWindowSeconds ? t : null;
            waits = new Waits(cause);
            seen[current] = waits;
        }

        if (waits.UncoveredAt is null && pictureUncovered && current.FirstPictureAt is not null)
        {
            waits.UncoveredAt = now;
            waits.AtUncovered = (current.Decoded, current.Shown);
        }
    }

    /// <summary>
    /// Whether <paramref name="picture"/> (a video's) is what the 360 view of <paramref name="world"/> shows:
    /// it lies on the front sphere, so no cover sphere is in front of it.
    /// </summary>
    public static bool ShowsUncovered(World world, Picture? picture) =>
        picture is not null && ReferenceEquals(SphereRenderer.Front(world)?.texture, picture);

    /// <summary>The statistics of the catalogue videos among <paramref name="runs"/>, in order.</summary>
    public IEnumerable<VideoStat> Stats(IEnumerable<VideoRun> runs)
    {
        foreach (var run in runs.Where(r => !r.FromAssets))
        {
            double? tap = seen.TryGetValue(run, out var w) ? w.TapAt : null;
            double? uncovered = w?.UncoveredAt;
            VideoStat.PictureCounts? since = w?.AtUncovered is var (decoded, shown)
                ? new VideoStat.PictureCounts(run.Decoded - decoded, run.Shown - shown, Math.Max(0, run.Decoded - decoded - (run.Shown - shown)))
                : null;
            yield return new VideoStat(
                run.Path,
                Ms(tap, run.FirstPictureAt),
                Ms(run.OpenedAt, run.FirstPictureAt),
                Ms(tap, uncovered),
                run.Decoded,
                run.Shown,
                run.Dropped,
                run.Skipped,
                run.LostByLibVlc,
                since,
                run.DecoderThreads,
                run.Adaptive,
                [.. run.Heights],
                [.. run.Switches]);
        }
    }

    private static double? Ms(double? from, double? to) => from is { } a && to is { } b ? (b - a) * 1000 : null;

    private sealed class Waits(double? tapAt)
    {
        public double? TapAt { get; } = tapAt;

        public double? UncoveredAt { get; set; }

        public (long Decoded, long Shown)? AtUncovered { get; set; }
    }
}
