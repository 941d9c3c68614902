namespace Veltaro.DemoServer;

/// <summary>
/// One media entry of the demo catalogue: what to draw and encode, and the values its master-file record
/// carries. A null text means the key is left out of the record, which the catalogue format allows.
/// </summary>
internal sealed record DemoItem(
    string Id,
    string Name,
    DemoMediaKind Kind,
    DemoStereo Stereo,
    double Hue,
    string? Tags,
    string? Runtime,
    string LinkUrl,
    string LinkText,
    string VideoOrImage,
    string VersionNumber,
    string? StereoPacking)
{
    /// <summary>Length of a video in seconds.</summary>
    public int Seconds { get; init; } = 8;

    /// <summary>Frequency of a quiet sine tone in Hz; 0 for a video without sound.</summary>
    public int ToneHz { get; init; }

    /// <summary>
    /// The tone as first-order ambisonic sound (four channels, marked with a spatial audio box) coming from
    /// the picture's east, a quarter of its width right of its centre: it turns with the view.
    /// </summary>
    public bool AmbisonicSound { get; init; }

    /// <summary>File type of a photo: "png" or "jpg".</summary>
    public string PhotoFormat { get; init; } = "jpg";

    /// <summary>Width of a photo in pixels; the height is half of it.</summary>
    public int PhotoWidth { get; init; } = 4096;

    /// <summary>Whether the record also carries the tall-thumbnail key that readers must accept and ignore.</summary>
    public bool WithTallThumbnail { get; init; }

    /// <summary>Whether the video is also streamed as an HLS ladder (<see cref="HlsMasterPath"/>), which its record's
    /// streamUrl names; its downloads stay the two MP4 files.</summary>
    public bool Hls { get; init; }

    /// <summary>The HLS master playlist, beside a folder per rendition ("2160p/index.m3u8" and its segments).</summary>
    public string HlsMasterPath => $"media/{Id}/master.m3u8";

    public string Video2KPath => $"media/{Id}-2k.mp4";

    public string Video4KPath => $"media/{Id}-4k.mp4";

    public string PhotoPath => $"photos/{Id}.{PhotoFormat}";

    public string ThumbnailPath => $"thumbs/{Id}.jpg";
}
