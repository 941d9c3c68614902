namespace Veltaro.Desktop.Media;

/// <summary>
/// How many threads libvlc's software decoder gets for a media, from what its container says (picture
/// size, frame rate, bit rate) and the machine's cores. The decoder decodes several pictures at once, one
/// a thread, and each holds pictures of its own: for a 3840×1920 video every thread beyond three costs
/// about 30 MiB, so a clip that needs little gets few, and one that needs much (a 4K clip at hundreds of
/// Mbit/s, where the entropy decoding of each picture alone takes longer than a frame) gets what it needs,
/// up to the cores there are.
/// </summary>
public static class DecoderThreadRule
{
    /// <summary>The fewest threads: three decode a 4K 30 fps clip of ordinary bit rate with half their time to spare.</summary>
    public const int Fewest = 3;

    /// <summary>The most libvlc's decoder uses for H.264.</summary>
    public const int Most = 16;

    // The decoding work in cores of the build machine (AMD EPYC, 2.45 GHz), fitted to ffmpeg's own decode of
    // two 3840×1920 30 fps H.264 clips: 0.68 cores at 12 Mbit/s, 5.55 cores at 448 Mbit/s. The decoder gets
    // three threads for each core of work: a decoder that falls behind as it starts stays behind (libvlc
    // drops every late picture), and on a busy machine each thread only gets its share of a core. With 1.5
    // the 448 Mbit/s clip got 9 threads and showed 3 to 16 of 150 pictures in two runs of three at a load of
    // 27 to 29; with all 15 cores it showed 145 to 148.
    private const double CoresPerMegapixelPerSecond = 0.00247;
    private const double CoresPerMegabitPerSecond = 0.0112;
    private const double Headroom = 3;

    /// <summary>
    /// Threads for a media of <paramref name="width"/>×<paramref name="height"/> pictures at
    /// <paramref name="framesPerSecond"/> and <paramref name="bitsPerSecond"/>, on <paramref name="cores"/> cores.
    /// What the container does not say is 0 and counts as little work.
    /// </summary>
    public static int For(int width, int height, double framesPerSecond, long bitsPerSecond, int cores)
    {
        double megapixels = Math.Max(0, width) * (double)Math.Max(0, height) * Math.Clamp(framesPerSecond, 0, 240) / 1e6;
        double megabits = Math.Max(0, bitsPerSecond) / 1e6;
        double demand = (CoresPerMegapixelPerSecond * megapixels) + (CoresPerMegabitPerSecond * megabits);
        int wanted = (int)Math.Ceiling(Headroom * demand);
        int most = Math.Clamp(cores, 1, Most);
        return Math.Clamp(wanted, Math.Min(Fewest, most), most);
    }
}
