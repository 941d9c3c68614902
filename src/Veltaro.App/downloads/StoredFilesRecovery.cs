using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;

namespace Veltaro.App.Downloads;

/// <summary>
/// Puts the data folder right after a crash, a kill or a damaged downloaded list, so that every
/// download record has its media file and every stored media file has its record.
/// </summary>
/// <remarks>
/// <para>
/// Every multi-step change of the stored downloads is ordered so that a stop at any instant leaves one
/// of the states this class finishes or rolls back (the orders are written where the steps are):
/// </para>
/// <list type="bullet">
/// <item>Filing a download: the note of <see cref="DownloadJournal"/>, the service's finished file,
/// the rename to the stored name, the list written, the note removed. A stop before the rename leaves
/// the note and the finished file: <see cref="RecoverAtStart"/> renames it. A stop after it leaves a
/// stored file without record: <see cref="AttachStoredMedia"/> gives it its record again.</item>
/// <item>Deleting (also each step of Delete all): the stored file renamed to a "….removing" name, the
/// list written, the renamed file deleted. A stop in between leaves a record without its file, which
/// <see cref="RecoverAtStart"/> removes, and the renamed file, which it deletes.</item>
/// <item>The state files and thumbnails are replaced by writing "NAME.&lt;guid&gt;.tmp" and renaming it
/// over the file: a stop leaves the old or the new file and perhaps the temporary one, deleted here.</item>
/// </list>
/// <para>Main thread; <see cref="RecoverAtStart"/> runs once, before the downloaded list is first read.</para>
/// </remarks>
public static partial class StoredFilesRecovery
{
    /// <summary>
    /// At start, before anything writes the folder: finishes a filing that a stop cut short, deletes the
    /// temporary and half-removed files a stopped run left, and removes every download record whose
    /// media file is missing (a delete cut short, or a file removed by hand), each with a log line.
    /// Returns the download the stopped run left unfinished, whose finished file never came (the person
    /// is told): when the note of <see cref="DownloadJournal"/> named its entry and address, it is handed
    /// on to <see cref="StoppedDownloadNote"/>, so the next Download of it continues what arrived.
    /// Null when there was none.
    /// </summary>
    public static UnfinishedDownload? RecoverAtStart(LocalStore store, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        if (!Directory.Exists(store.DataFolder))
        {
            return null;
        }

        UnfinishedDownload? unfinished = FinishInterruptedFiling(store, logger);
        RemoveLeftovers(store.DataFolder, logger);
        if (!store.TryReadDownloadedFile(out V_DownloadedVideoJson[] records))
        {
            return unfinished;
        }

        var kept = new List<V_DownloadedVideoJson>(records.Length);
        foreach (V_DownloadedVideoJson record in records)
        {
            string? name = MediaName(record);
            if (store.TryResolve(name, out string path) && File.Exists(path))
            {
                kept.Add(record);
            }
            else
            {
                logger.LogWarning("The download record of {Name} names the file {File}, which is not there (a delete cut short, or removed by hand); removed the record", record.videoName, name);
            }
        }

        if (kept.Count != records.Length)
        {
            store.WriteDownloadedFile(kept);
        }

        return unfinished;
    }

    /// <summary>
    /// Gives every stored media file that no record names, and whose name follows from the identity of a
    /// catalogue entry (its <c>encodedVideoName</c> + "_video.mp4" for a video, + "_360Image.png" for a
    /// photo), a record again, at the head of <paramref name="records"/> (newest file first), with a note
    /// in the log. A file left over after a damaged list or a stop after filing's rename comes back so.
    /// An entry that already has a record gets no second one. True when a record was added.
    /// </summary>
    /// <param name="reported">Names already logged as matching no entry, so each is logged once per run.</param>
    public static bool AttachStoredMedia(string dataFolder, List<V_DownloadedVideoJson> records, IReadOnlyList<V_VideoData> entries, ISet<string> reported, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(reported);
        ArgumentNullException.ThrowIfNull(logger);
        if (string.IsNullOrEmpty(dataFolder) || !Directory.Exists(dataFolder))
        {
            return false;
        }

        var named = new HashSet<string>(StringComparer.Ordinal);
        var identities = new HashSet<string>(StringComparer.Ordinal);
        foreach (V_DownloadedVideoJson record in records)
        {
            if (MediaName(record) is { Length: > 0 } name)
            {
                named.Add(name);
            }

            if (record.UniqueID is not null)
            {
                identities.Add(record.UniqueID);
            }
        }

        var unnamed = new List<FileInfo>();
        try
        {
            foreach (FileInfo file in new DirectoryInfo(dataFolder).EnumerateFiles())
            {
                if ((file.Name.EndsWith(FileNames.VideoSuffix, StringComparison.Ordinal) || file.Name.EndsWith(FileNames.PhotoSuffix, StringComparison.Ordinal))
                    && !named.Contains(file.Name))
                {
                    unnamed.Add(file);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not look through the data folder for stored media without a record");
            return false;
        }

        if (unnamed.Count == 0)
        {
            return false;
        }

        var byName = new Dictionary<string, V_VideoData>(StringComparer.Ordinal);
        foreach (V_VideoData entry in entries)
        {
            if (entry.encodedVideoName is { Length: > 0 } encoded && entry.uniqueID is not null)
            {
                byName.TryAdd(entry.isItAVideo ? FileNames.Video(encoded) : FileNames.Photo(encoded), entry);
            }
        }

        bool added = false;
        foreach (FileInfo file in unnamed.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (!byName.TryGetValue(file.Name, out V_VideoData? entry) || identities.Contains(entry.uniqueID!))
            {
                if (reported.Add(file.Name))
                {
                    logger.LogWarning("The stored file {File} has no download record and names no catalogue entry without one; it is kept", file.Name);
                }

                continue;
            }

            records.Insert(0, RecordFor(entry, file.Name));
            identities.Add(entry.uniqueID!);
            added = true;
            logger.LogWarning("The stored file {File} had no download record (a damaged list, or a stop while it was filed); attached it to {Name} again", file.Name, entry.videoName);
        }

        return added;
    }

    /// <summary>The record of a download of <paramref name="entry"/> stored as <paramref name="storedName"/>.</summary>
    public static V_DownloadedVideoJson RecordFor(V_VideoData entry, string storedName)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return new V_DownloadedVideoJson
        {
            UniqueID = entry.uniqueID,
            videoName = entry.videoName,
            shortThumbnailPath = FileNames.Thumbnail(entry.encodedVideoName ?? ""),
            videomp4Path = entry.isItAVideo ? storedName : string.Empty,
            versionNumber = entry.versionNumber,
            videoOrImage = entry.isItAVideo,
            image360Path = entry.isItAVideo ? null : storedName,
            mediaTags = string.Join(",", entry.mediaTags),
            stereo = entry.s_type switch
            {
                V_VideoData.stereoType.TopBottom => "topbottom",
                V_VideoData.stereoType.SideBySide => "sidebyside",
                _ => "none",
            },
        };
    }

    private static string? MediaName(V_DownloadedVideoJson record) => record.videoOrImage ? record.videomp4Path : record.image360Path;

    /// <summary>
    /// The service's finished file named by the note is renamed to its stored name, then the note goes.
    /// When the note names a download whose finished file is not there (the run stopped while it was
    /// under way), that download is noted as stopped before the note goes (a stop in between finds the
    /// note again), and it is returned; else null.
    /// </summary>
    private static UnfinishedDownload? FinishInterruptedFiling(LocalStore store, ILogger logger)
    {
        string folder = store.DataFolder;
        if (!File.Exists(Path.Join(folder, DownloadJournal.FileName)))
        {
            return null;
        }

        UnfinishedDownload? unfinished = null;
        bool named = DownloadJournal.TryRead(folder, out string destination, out string storedName, out string uniqueID, out string url)
            && (storedName.EndsWith(FileNames.VideoSuffix, StringComparison.Ordinal) || storedName.EndsWith(FileNames.PhotoSuffix, StringComparison.Ordinal))
            && !IsOwnFile(destination);
        if (named && SafeDataPath.TryResolve(folder, destination, out string destinationPath) && !File.Exists(destinationPath))
        {
            if (uniqueID.Length > 0)
            {
                // What arrived stays for the next Download of it, as for a download given up for want of
                // a connection (the service's start-up clean-up spared its working file by this journal).
                StoppedDownloadNote.Write(folder, uniqueID, url, logger);
                unfinished = new UnfinishedDownload(storedName, uniqueID);
                logger.LogWarning("The app stopped while {File} was still downloading; what arrived is kept for the next Download of it", destination);
            }
            else
            {
                unfinished = new UnfinishedDownload(storedName, null);
                logger.LogWarning("The app stopped while {File} was still downloading; it was not finished and is not kept", destination);
            }
        }

        if (named
            && SafeDataPath.TryResolve(folder, destination, out string from) && File.Exists(from)
            && store.TryResolve(storedName, out string to))
        {
            try
            {
                File.Move(from, to, overwrite: true);
                logger.LogWarning("The app stopped after {File} was downloaded and before it was filed; filed it as {Stored}", destination, storedName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning(ex, "Could not file the finished download {File} as {Stored}", destination, storedName);
            }
        }

        DownloadJournal.Remove(folder, logger);
        return unfinished;
    }

    /// <summary>
    /// A name the note may not make the app move, whatever the note says (it is a file in the folder, and
    /// could have been edited): a stored file of an entry, or one of the app's own text, JSON and log
    /// files and their set-aside copies. A media download never has such a name.
    /// </summary>
    private static bool IsOwnFile(string name) =>
        name.EndsWith(FileNames.VideoSuffix, StringComparison.Ordinal)
        || name.EndsWith(FileNames.PhotoSuffix, StringComparison.Ordinal)
        || name.EndsWith(FileNames.ThumbnailSuffix, StringComparison.Ordinal)
        || name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".log", StringComparison.OrdinalIgnoreCase)
        || name.Contains(".damaged-", StringComparison.Ordinal);

    /// <summary>Temporary files of whole-file writes and files renamed for removal; nothing else matches.</summary>
    private static void RemoveLeftovers(string folder, ILogger logger)
    {
        List<string> leftovers;
        try
        {
            leftovers = Directory.EnumerateFiles(folder).Where(path => Leftover().IsMatch(Path.GetFileName(path))).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not look through the data folder for files a stopped run left");
            return;
        }

        foreach (string path in leftovers)
        {
            try
            {
                File.Delete(path);
                logger.LogInformation("Removed {File}, left by a run that stopped while writing or deleting", Path.GetFileName(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning(ex, "Could not remove {File}, left by a stopped run", Path.GetFileName(path));
            }
        }
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}(\.tmp|\.removing)$", RegexOptions.CultureInvariant)]
    private static partial Regex Leftover();
}

/// <summary>A download a stopped run left unfinished: its stored name, and the entry's identity when it is kept for a continue.</summary>
public sealed record UnfinishedDownload(string StoredName, string? UniqueID);
