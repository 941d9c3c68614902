using System.Text;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Downloads;

/// <summary>
/// Where one download lives on disk: the finished file, the working file it grows in, and the small
/// sidecar with the validators a resume is checked against. All three sit directly in the destination folder.
/// </summary>
internal sealed record DownloadPaths(string Folder, string FilePath, string WorkingPath, string SidecarPath)
{
    public const string WorkingSuffix = ".part";
    public const string SidecarSuffix = ".part.json";

    // Linux allows 255 bytes per name; this leaves room for the working and temporary suffixes.
    private const int MaxNameBytes = 200;

    // The data folder also holds the app's own files. An address must not be able to name one of them
    // (a catalogue entry ending in "/DownloadedVideosData.txt" would replace the downloaded list, one
    // ending in "/veltaro.log" would move the app's log away), nor a copy set aside or a temporary file
    // of one ("NAME.damaged-…", "NAME.<guid>.tmp"), nor another entry's stored media, nor a file on its
    // way out, nor a working file of this service.
    private static readonly string[] ReservedNames =
        ["CacheDataList.txt", "DownloadedVideosData.txt", "UserPreferences.txt", "DownloadInProgress.txt", Veltaro.App.Downloads.StoppedDownloadNote.FileName, "settings.json", DesktopLogHub.FileName, Cli.LaunchPlan.LockFileName];

    private static readonly string[] ReservedEndings = ["_video.mp4", "_360Image.png", "ShortThumbnail.jpg", WorkingSuffix, SidecarSuffix, ".tmp", ".removing"];

    /// <summary>
    /// The paths for <paramref name="options"/>: normally its own <see cref="BackgroundDownloadOptions.FileName"/>,
    /// or a name made from a hash of the address when that name could leave the folder, is too long,
    /// or would overwrite one of the data folder's own files.
    /// </summary>
    public static DownloadPaths For(BackgroundDownloadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string folder = Path.GetFullPath(options.DestinationFolder
            ?? throw new InvalidOperationException("The destination folder of the download is not set."));
        string name = IsSafe(folder, options.FileName) ? options.FileName : SafeName(options.Url, options.FileName);
        string file = Path.Join(folder, name);
        return new DownloadPaths(folder, file, file + WorkingSuffix, file + SidecarSuffix);
    }

    internal static bool IsSafe(string fullFolder, string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.Trim() != name
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.IndexOfAny(['/', '\\', ':']) >= 0
            || Encoding.UTF8.GetByteCount(name) > MaxNameBytes
            || ReservedNames.Any(r => string.Equals(r, name, StringComparison.OrdinalIgnoreCase) || name.StartsWith(r + ".", StringComparison.OrdinalIgnoreCase))
            || ReservedEndings.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        string full = Path.GetFullPath(Path.Join(fullFolder, name));
        return string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(fullFolder), StringComparison.Ordinal);
    }

    /// <summary>"download-" and 16 hex digits of the address's SHA-256, plus the name's extension when that is plain.</summary>
    internal static string SafeName(string url, string name)
    {
        string extension = Path.GetExtension(name);
        bool plain = extension.Length is > 1 and <= 10 && extension[1..].All(char.IsAsciiLetterOrDigit)
            && !ReservedEndings.Any(e => e.EndsWith(extension, StringComparison.OrdinalIgnoreCase) && e.Length == extension.Length);
        return BackgroundDownloadOptions.NameFor(url) + (plain ? extension : "");
    }
}
