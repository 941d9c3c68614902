using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>
/// The note of the download under way, kept in the data folder as <see cref="FileName"/>: two lines,
/// the service's destination file name and the stored name the finished file is filed under. The
/// service puts a finished file at its destination some time before the app's watcher files it; a
/// crash in between would leave a whole media file that nothing names. With this note the next start
/// finishes that filing (<see cref="StoredFilesRecovery"/>).
/// </summary>
/// <remarks>
/// Order: written (atomically) just after the service was asked to start, removed once the download
/// was filed (its record on disk), failed or given up. A note whose destination is gone names nothing
/// and is only removed.
/// </remarks>
internal static class DownloadJournal
{
    public const string FileName = "DownloadInProgress.txt";

    public static void Write(string dataFolder, string destinationPath, string storedName, ILogger logger)
    {
        string destination = Path.GetFileName(destinationPath);
        if (!SafeDataPath.TryResolve(dataFolder, destination, out string resolved)
            || !string.Equals(resolved, Path.GetFullPath(destinationPath), StringComparison.Ordinal))
        {
            // A destination outside the data folder is not the app's to file at the next start.
            Remove(dataFolder, logger);
            return;
        }

        AtomicFile.TryReplace(Path.Join(dataFolder, FileName), System.Text.Encoding.UTF8.GetBytes(destination + "\n" + storedName + "\n"), logger);
    }

    public static void Remove(string dataFolder, ILogger logger)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return;
        }

        try
        {
            File.Delete(Path.Join(dataFolder, FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not remove {File}", FileName);
        }
    }

    /// <summary>The two names of the note, when it exists and reads as two plain names.</summary>
    public static bool TryRead(string dataFolder, out string destination, out string storedName)
    {
        destination = storedName = "";
        string[] lines;
        try
        {
            string path = Path.Join(dataFolder, FileName);
            if (!File.Exists(path) || new FileInfo(path).Length > 4096)
            {
                return false;
            }

            lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (lines.Length != 2)
        {
            return false;
        }

        destination = lines[0];
        storedName = lines[1];
        return true;
    }
}
