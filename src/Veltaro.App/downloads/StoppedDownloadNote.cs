using Microsoft.Extensions.Logging;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

/// <summary>
/// The note of the download stopped last before its end, kept in the data folder as
/// <see cref="FileName"/>: two lines, the entry's identity and the address it was downloaded from.
/// While the note names a download, the service's partial file of that address outlives a restart
/// (the start-up clean-up of working files spares it) and the next Download of the same entry from
/// the same address continues it.
/// </summary>
/// <remarks>
/// Written (atomically) when the download is given up for want of a connection, and at start for the
/// download a run left under way when it was closed or killed (<see cref="StoredFilesRecovery"/>);
/// removed once another download has begun (the new one's journal is on disk by then) and when the
/// catalogue no longer offers that file.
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

    public static void Remove(string dataFolder, ILogger logger) => DataFolderNote.Remove(dataFolder, FileName, logger);

    /// <summary>
    /// At start, before the app's own recovery: the address whose partial file a stopped run left to be
    /// continued. That is the download the run had under way when it stopped (<see cref="DownloadJournal"/>,
    /// when it names its address: it began after any download the note names, and the note's was to go
    /// once it began), else the one the note names.
    /// </summary>
    public static bool TryReadAddressToKeep(string dataFolder, out string url)
    {
        if (DownloadJournal.TryRead(dataFolder, out _, out _, out _, out url) && url.Length > 0)
        {
            return true;
        }

        return TryRead(dataFolder, out _, out url);
    }

    /// <summary>The identity and the address of the note, when it exists and reads as two non-empty lines.</summary>
    public static bool TryRead(string dataFolder, out string uniqueID, out string url)
    {
        uniqueID = url = "";
        if (!DataFolderNote.TryReadLines(dataFolder, FileName, out string[] lines) || lines.Length != 2)
        {
            return false;
        }

        uniqueID = lines[0];
        url = lines[1];
        return true;
    }
}
