using Veltaro.Desktop.Media;

namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// What a test needs of the machine. Where something is missing the check skips the test, which is then
/// reported as skipped with the reason (and the package that brings the tool), never as passed. The tests
/// that call these are <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>; a check must run inside the test
/// itself, not in a fixture, for the skip to be reported as one.
/// </summary>
public static class Requires
{
    /// <summary>An X server of its own for the app's window (see <see cref="VirtualDisplay"/>).</summary>
    public static void Xvfb() =>
        That(ExternalTools.Find("Xvfb") is not null, "Xvfb is not installed (Debian package xvfb); the window cannot be opened.");

    /// <summary>
    /// ffmpeg and ffprobe (one package), which make and check the clips and pictures; <paramref name="madeWithIt"/>
    /// says what, for the reason.
    /// </summary>
    public static void Ffmpeg(string madeWithIt) =>
        That(ExternalTools.Find("ffmpeg") is not null && ExternalTools.Find("ffprobe") is not null,
            $"ffmpeg/ffprobe not found on PATH (Debian package 'ffmpeg'); {madeWithIt} is made with it.");

    /// <summary>
    /// For a fixture that makes clips for the player: why they cannot be made or played here (libvlc or ffmpeg
    /// missing), or null. A fixture cannot skip; its tests pass this to <see cref="That"/>.
    /// </summary>
    public static string? MissingForClips(string madeWithIt)
    {
        if (!LibVlcRuntime.TryInitialize(out var reason))
        {
            return reason;
        }

        return ExternalTools.Find("ffmpeg") is null ? $"ffmpeg not found on PATH (Debian package 'ffmpeg'); {madeWithIt} made with it." : null;
    }

    /// <summary>nginx, for a plain file server with its own validators and ranges.</summary>
    public static void Nginx() =>
        That(Downloads.NginxServer.FindProgram() is not null, Downloads.NginxServer.MissingReason);

    /// <summary>The libvlc the app plays with.</summary>
    public static void LibVlc()
    {
        bool loaded = LibVlcRuntime.TryInitialize(out string reason);
        That(loaded, reason);
    }

    /// <summary>Skips with <paramref name="reason"/> unless <paramref name="holds"/>.</summary>
    public static void That(bool holds, string? reason) => Skip.IfNot(holds, reason);
}
