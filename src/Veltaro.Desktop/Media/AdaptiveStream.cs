namespace Veltaro.Desktop.Media;

/// <summary>
/// Recognises an adaptive stream: an http(s) address of an HLS master playlist (or a DASH manifest), which
/// libvlc's adaptive module plays by fetching short segments of whichever rendition the measured line allows,
/// switching between them as it plays. Known by the address's path ending, as the catalogue names its files.
/// <para>
/// Which rendition comes next is decided by the module's rate logic (<see cref="LogicOption"/>): it starts at the
/// lowest and moves to the highest whose stated bit rate fits three quarters of the measured download rate. libvlc's
/// own default decides by how full its buffer is: on a line of 2 Mbit/s it went from 540p to the 9 Mbit/s 2160p after
/// the first segment and stayed there, stalling every few seconds; its "predictive" logic began at 2160p (seconds
/// before the first picture on a slow line) and fell to 540p for good even on a fast one. The rate logic on the
/// same lines: 540p throughout at 2 Mbit/s without a stall, 540p and 1080p by turns at 4.8 Mbit/s, 2160p within
/// three seconds at 32 Mbit/s. It needs a quarter of a second of downloading to measure, so over loopback, where a
/// segment comes in a millisecond, it stays low.
/// </para>
/// </summary>
public static class AdaptiveStream
{
    /// <summary>The media option choosing libvlc's rate-based adaptation for an adaptive stream.</summary>
    public const string LogicOption = ":adaptive-logic=rate";

    private static readonly string[] Endings = [".m3u8", ".mpd"];

    /// <summary>The media options for <paramref name="address"/>: <see cref="LogicOption"/> for an adaptive stream, none otherwise.</summary>
    public static IReadOnlyList<string> Options(string address) => Is(address) ? [LogicOption] : [];

    /// <summary>Whether <paramref name="address"/> is an http(s) address of a playlist of renditions.</summary>
    public static bool Is(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        string path = uri.AbsolutePath;
        return Endings.Any(ending => path.EndsWith(ending, StringComparison.OrdinalIgnoreCase));
    }
}
