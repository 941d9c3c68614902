using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>
/// The note of the download given up last for want of a connection, kept in the data folder as
/// <see cref="FileName"/>: two lines, the entry's identity and the address it was downloaded from.
/// While the note names a download, the service's partial file of that address outlives a restart
/// (the start-up clean-up of working files spares it) and the next Download of the same entry from
/// the same address continues it.
/// </summary>
/// <remarks>
/// Written (atomically) when the download is given up; removed once another download has begun (the
/// new one's journal is on disk by then) and when the catalogue no longer offers that file.
/// </remarks>
public static class StoppedDownloadNote
{
    public const string FileName = "DownloadStopped.txt";

    public static void Write(string dataFolder, string uniqueID, string url, ILogger logger)
    {
        if (string.IsNullOrEmpty(dataFolder) || uniqueID.Contains('\n') || url.Contains('\n'))
        {
            return;
        }

        AtomicFile.TryReplace(Path.Join(dataFolder, FileName), System.Text.Encoding.UTF8.GetBytes(uniqueID + "\n" + url + "\n"), logger);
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

    /// <summary>The identity and the address of the note, when it exists and reads as two non-empty lines.</summary>
    public static bool TryRead(string dataFolder, out string uniqueID, out string url)
    {
        uniqueID = url = "";
        string[] lines;
        try
        {
            string path = Path.Join(dataFolder, FileName);
            if (!File.Exists(path) || new FileInfo(path).Length > 8192)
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

        uniqueID = lines[0];
        url = lines[1];
        return true;
    }
}
