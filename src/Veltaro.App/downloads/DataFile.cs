using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>Whole-file writes in the data folder that a crash cannot leave half done.</summary>
internal static class DataFile
{
    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="path"/>, flushes it,
    /// then renames it over the target; false, with a warning, when the disk refused (the old file stays).
    /// A stop in between leaves the old file and the temporary one, which the next start deletes
    /// (<see cref="StoredFilesRecovery"/>).
    /// </summary>
    public static bool TryWrite(string path, byte[] content, ILogger logger)
    {
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            CrashPoints.Reach(CrashPoints.TemporaryWritten, path);
            File.Move(temporary, path, overwrite: true);
            CrashPoints.Reach(CrashPoints.Renamed, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not write {File}; the previous content stays", Path.GetFileName(path));
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning(cleanup, "Could not remove the temporary file {File}", Path.GetFileName(temporary));
            }

            return false;
        }
    }
}
