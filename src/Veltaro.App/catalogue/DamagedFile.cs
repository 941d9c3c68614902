using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Sets a state file of the data folder aside when it does not read as its record: it is renamed
/// <c>NAME.damaged-yyyyMMddTHHmmssZ</c> (with "-2", "-3", … when that name is taken), never deleted, so
/// whatever it held can still be looked at.
/// </summary>
internal static class DamagedFile
{
    /// <summary>
    /// Renames <paramref name="fileName"/> in <paramref name="dataFolder"/> aside, with a warning naming
    /// <paramref name="reason"/>. False when the disk refused: the damaged file then stays where it is, and
    /// the caller must not write over it.
    /// </summary>
    /// <param name="time">Only read to name the copy.</param>
    public static bool MoveAside(string dataFolder, string fileName, TimeProvider time, ILogger logger, Exception reason)
    {
        string stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string asideName = $"{fileName}.damaged-{stamp}";
        try
        {
            string aside = Path.Join(dataFolder, asideName);
            for (int n = 2; File.Exists(aside); n++)
            {
                asideName = $"{fileName}.damaged-{stamp}-{n}";
                aside = Path.Join(dataFolder, asideName);
            }

            File.Move(Path.Join(dataFolder, fileName), aside, overwrite: false);
            logger.LogWarning(reason, "{File} was damaged; kept it as {Aside} and started it afresh", fileName, asideName);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file where it is rather than write over the only copy.
            logger.LogWarning(ex, "{File} was damaged and could not be moved aside; using its empty form", fileName);
            return false;
        }
    }
}
