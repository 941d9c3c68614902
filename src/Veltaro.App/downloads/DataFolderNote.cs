using Microsoft.Extensions.Logging;

namespace Veltaro.App.Downloads;

/// <summary>
/// What the download notes in the data folder share: a small text file of one value a line, written
/// atomically by its owner, read back whole, and removed once it names nothing any more.
/// </summary>
internal static class DataFolderNote
{
    /// <summary>A note larger than this is no note of the app's and is not read.</summary>
    private const long MaxBytes = 8192;

    public static void Remove(string dataFolder, string fileName, ILogger logger)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return;
        }

        try
        {
            File.Delete(Path.Join(dataFolder, fileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not remove {File}", fileName);
        }
    }

    /// <summary>The note's non-empty lines; false when it is not there, too large or cannot be read.</summary>
    public static bool TryReadLines(string dataFolder, string fileName, out string[] lines)
    {
        lines = [];
        try
        {
            string path = Path.Join(dataFolder, fileName);
            if (!File.Exists(path) || new FileInfo(path).Length > MaxBytes)
            {
                return false;
            }

            lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
