namespace Veltaro.Desktop.Media;

/// <summary>
/// First-order ambisonic sound is rendered for headphones (binaurally) when a head-related transfer
/// function is at hand, else for a pair of speakers. libvlc's own default file is not shipped by Debian's
/// packages; the one that comes with libmysofa (a dependency of its spatial audio filter) is used
/// instead. Stereo and mono tracks never pass through that filter, so the choice leaves them alone.
/// </summary>
public static class BinauralSound
{
    /// <summary>The head-related transfer function libmysofa installs.</summary>
    public const string DefaultHrtfFile = "/usr/share/libmysofa/default.sofa";

    /// <summary>The libvlc options that render ambisonic sound binaurally with <paramref name="hrtfFile"/>; none when the file is not there.</summary>
    public static IReadOnlyList<string> LibVlcArguments(string hrtfFile = DefaultHrtfFile) =>
        File.Exists(hrtfFile) ? ["--spatialaudio-headphones", $"--hrtf-file={hrtfFile}"] : [];
}
