using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>
/// The note of the download under way, kept in the data folder as <see cref="FileName"/>: the service's
/// destination file name and the stored name the finished file is filed under, then the entry's identity
/// and the address it is downloaded from, a line each (a note of an earlier version has only the first
/// two). The service puts a finished file at its destination some time before the app's watcher files
/// it; a crash in between would leave a whole media file that nothing names. With this note the next
/// start finishes that filing (<see cref="StoredFilesRecovery"/>); when the run stopped before the file
/// was whole, the identity and the address let the next Download of it continue what arrived.
/// </summary>
/// <remarks>
/// Order: written (atomically) just after the service was asked to start, removed once the download
/// was filed (its record on disk), failed or given up. A note whose destination is gone names nothing
/// to file: the next start hands its download on to <see cref="StoppedDownloadNote"/> and removes it.
/// </remarks>
internal static class DownloadJournal
{
    public const string FileName = "DownloadInProgress.txt";

    public static void Write(string dataFolder, string destinationPath, string storedName, string? uniqueID, string? url, ILogger logger)
    {
        string destination = Path.GetFileName(destinationPath);
        if (!SafeDataPath.TryResolve(dataFolder, destination, out string resolved)
            || !string.Equals(resolved, Path.GetFullPath(destinationPath), StringComparison.Ordinal))
        {
            // A destination outside the data folder is not the app's to file at the next start.
            Remove(dataFolder, logger);
            return;
        }

        // Without a usable identity or address the note still lets a finished file be filed.
        string text = destination + "\n" + storedName + "\n";
        if (uniqueID is { Length: > 0 } && url is { Length: > 0 } && !uniqueID.Contains('\n') && !url.Contains('\n'))
        {
            text += uniqueID + "\n" + url + "\n";
        }

        AtomicFile.TryReplace(Path.Join(dataFolder, FileName), System.Text.Encoding.UTF8.GetBytes(text), logger);
    }

    public static void Remove(string dataFolder, ILogger logger) => DataFolderNote.Remove(dataFolder, FileName, logger);

    /// <summary>
    /// The two names of the note, when it exists and reads as two or four lines; the identity and the
    /// address are empty in a note that has only the names.
    /// </summary>
    public static bool TryRead(string dataFolder, out string destination, out string storedName, out string uniqueID, out string url)
    {
        destination = storedName = uniqueID = url = "";
        if (!DataFolderNote.TryReadLines(dataFolder, FileName, out string[] lines) || lines.Length is not (2 or 4))
        {
            return false;
        }

        destination = lines[0];
        storedName = lines[1];
        if (lines.Length == 4)
        {
            uniqueID = lines[2];
            url = lines[3];
        }

        return true;
    }
}
