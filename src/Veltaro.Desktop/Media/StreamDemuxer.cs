namespace Veltaro.Desktop.Media;

/// <summary>
/// Which demuxer reads a streamed MP4. libvlc's own MP4 demuxer counts a stream over http as one it cannot
/// seek in quickly and, to ride out poor interleaving, reads each track up to fifteen seconds ahead in a
/// single read, when it opens and after every seek. Until that read is done nothing counts as buffered and
/// no seek is taken, so on a line a little faster than the video's bit rate the first second plays only
/// after some ten seconds (15 s of a 12 Mbit/s 4K clip is 23 MB), and the loading sequence's rewind asks
/// for the same read again. libvlc's ffmpeg demuxer reads such a stream as it needs it and starts within a
/// second; the other demuxers stay behind it for a stream it does not take.
/// </summary>
public static class StreamDemuxer
{
    /// <summary>The demuxers tried in turn for a streamed MP4.</summary>
    public const string Option = ":demux=avformat,any";

    private static readonly string[] Mp4Endings = [".mp4", ".m4v", ".mov"];

    /// <summary>
    /// The media options for <paramref name="address"/> whose sound reads as <paramref name="sound"/>: libvlc's
    /// own MP4 demuxer (no options) for ambisonic sound, since only it marks such a track for the sound to turn
    /// with the view (a stream then starts as slowly as described above); <see cref="Option"/> for an MP4 whose
    /// spatial audio box is damaged, stream or file, since libvlc's MP4 demuxer would mark its track ambisonic
    /// all the same (a two-channel one so marked plays no sound) and the ffmpeg demuxer plays it as plain sound;
    /// otherwise as <see cref="Options(string)"/>.
    /// </summary>
    public static IReadOnlyList<string> Options(string address, SpatialSound? sound) => sound switch
    {
        SpatialSound.Ambisonic => [],
        SpatialSound.Damaged => [Option],
        _ => Options(address),
    };

    /// <summary>The media options for <paramref name="address"/>: <see cref="Option"/> for an http(s) address of an MP4 file (by its path's ending), none otherwise.</summary>
    public static IReadOnlyList<string> Options(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return [];
        }

        string path = uri.AbsolutePath;
        return Mp4Endings.Any(ending => path.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) ? [Option] : [];
    }
}
