namespace Veltaro.Desktop.Media;

/// <summary>
/// How much of a streamed media libvlc reads ahead of its demuxer. Its stream reader keeps up to 16 MiB
/// ahead by default and reads it from the connection in pieces of as much, so from a fast server the
/// first 16 MiB of every stream (the whole of a short clip) sit in memory at once. A few seconds of the
/// stream's bit rate ahead of libvlc's own second of network caching are enough to ride out a slow
/// patch, so an ordinary stream keeps 4 MiB ahead, read 256 KiB at a time, and only one of a high bit
/// rate keeps more, up to libvlc's own 16 MiB.
/// </summary>
public static class StreamReadAhead
{
    /// <summary>The least kept ahead, in KiB.</summary>
    public const int LeastKiB = 4096;

    /// <summary>libvlc's own, the most kept ahead, in KiB.</summary>
    public const int MostKiB = 16384;

    /// <summary>Seconds of the stream kept ahead.</summary>
    public const int Seconds = 4;

    /// <summary>Bytes read from the connection at a time.</summary>
    public const int ReadBytes = 256 * 1024;

    /// <summary>
    /// The media options for a stream of <paramref name="bitsPerSecond"/> (its video's, from its container);
    /// none when that is unknown (0), so libvlc keeps its own.
    /// </summary>
    public static IReadOnlyList<string> Options(long bitsPerSecond)
    {
        if (bitsPerSecond <= 0)
        {
            return [];
        }

        long kib = Math.Clamp(bitsPerSecond / 8 * Seconds / 1024, LeastKiB, MostKiB);
        return [$":prefetch-buffer-size={kib}", $":prefetch-read-size={ReadBytes}"];
    }
}
