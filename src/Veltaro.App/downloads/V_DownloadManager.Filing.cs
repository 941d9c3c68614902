using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.App.VrMenu;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

public sealed partial class V_DownloadManager
{
    /// <summary>
    /// Files a finished download: the working file becomes the entry's one stored media file (an
    /// older one is replaced in the same rename), its record goes to the head of the downloaded list
    /// on disk, and its copy to the top of the download panel. Nothing is recorded when the file
    /// cannot be moved; the working file then stays where the service left it.
    /// </summary>
    /// <remarks>
    /// Order, so that a stop at any instant leaves what the next start finishes (see
    /// <see cref="StoredFilesRecovery"/>): the thumbnail (a whole-file replace); the rename of the
    /// service's file to the stored name (one step; before it the note of the download under way still
    /// names the service's file, which the next start files); the list written with the new record
    /// (before it, the stored file has no record, and the next start attaches it again by its name);
    /// the note removed.
    /// </remarks>
    public void updateDataWhenMediaFinishedDownloading(IBackgroundDownload _downloadperation, int videoIndex)
    {
        ArgumentNullException.ThrowIfNull(_downloadperation);
        Logger.LogDebug("test2, updateDataWhenMediaFinishedDownloading");
        if (EntryAt(videoIndex) is not { } entry || string.IsNullOrEmpty(entry.encodedVideoName))
        {
            return;
        }

        string encoded = entry.encodedVideoName;
        if (entry.shortThumbailSprite is { } thumbnail && SafeDataPath.TryResolve(streammingAssetsUrl, FileNames.Thumbnail(encoded), out string thumbnailPath))
        {
            AtomicFile.TryReplace(thumbnailPath, world.Platform.Images.EncodeJpeg(thumbnail), Logger);
        }

        string storedName = entry.isItAVideo ? FileNames.Video(encoded) : FileNames.Photo(encoded);
        DownloadProblem? problem = !SafeDataPath.TryResolve(streammingAssetsUrl, storedName, Logger, out string storedPath)
            ? DownloadProblem.Unknown
            : TryMove(_downloadperation.DestinationPath, storedPath);
        if (problem is { } cause)
        {
            Detail?.handleOnlyDownloadButtonPartOfConnection();
            ReportProblem(deleting: false, cause, entry);
            return;
        }

        CrashPoints.Reach(CrashPoints.FilingMoved, storedPath);
        entry.downloadMediaUrl = storedName;
        V_DownloadedVideoJson record = StoredFilesRecovery.RecordFor(entry, storedName);
        var game = V_GameManager.Instance;

        // One media, one record: the file just replaced an older copy of the same media (one stored
        // before a catalogue rebuild had marked the entry again, say), so its record is replaced too.
        int replaced = game.downloadedVideoDataList.RemoveAll(r => string.Equals(r.UniqueID, entry.uniqueID, StringComparison.Ordinal));
        if (replaced > 0)
        {
            Logger.LogInformation("{Name} was stored already; its record is replaced by the new download's", entry.videoName);
        }

        game.downloadedVideoDataList.Insert(0, record);
        game.Store.WriteDownloadedFile(game.downloadedVideoDataList);
        DownloadJournal.Remove(streammingAssetsUrl, Logger);

        var menu = V_2DUIManager.InstanceOrNull;
        if (ButtonOf(entry) is { } button)
        {
            button.turnOnDownloadedMarker();
            RemoveDownloadCopy(button, menu);
            if (menu?.DownloadPanel?.addNewItemToDownloadsFromCache(videoIndex) is { } copy)
            {
                button.downloadCopy = copy;
                copy.downloadBar?.gameObject.SetActive(false);
                copy.gameObject.SetSiblingIndex(0);
            }
        }

        if (menu is { gameObject.activeInHierarchy: true })
        {
            menu.StartRoutine(menu.enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo());
        }

        entry.dataDownloadedToDevice = true;
    }

    /// <summary>
    /// Deletes the stored media of entry <paramref name="index"/>, its record and its download-panel
    /// copy; the thumbnail stays, the menus keep using it. A stored file that is already gone counts
    /// as deleted, so a stale record can always be removed.
    /// </summary>
    /// <remarks>
    /// Order, so that a stop at any instant leaves what the next start finishes (see
    /// <see cref="StoredFilesRecovery"/>): the stored file renamed out of its name (one step), the list
    /// written without the record, the renamed file's space freed in the background. A stop after the
    /// rename leaves a record without its file, which the next start removes, and the renamed file,
    /// which it deletes. Delete all is this, entry after entry: a stop there leaves the entries before
    /// deleted and the rest stored.
    /// </remarks>
    public void destroyDownloadedData(int index)
    {
        if (EntryAt(index) is not { dataDownloadedToDevice: true } entry)
        {
            return;
        }

        string storedName = entry.isItAVideo ? FileNames.Video(entry.encodedVideoName ?? "") : FileNames.Photo(entry.encodedVideoName ?? "");
        if (SafeDataPath.TryResolve(streammingAssetsUrl, storedName, Logger, out string storedPath) && File.Exists(storedPath))
        {
            try
            {
                // Gone under its name at once; a big file's space is freed in the background.
                _ = FileRemoval.Remove(storedPath, Logger);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning(ex, "Could not delete {File}; the download stays", storedName);
                ReportProblem(deleting: true, DownloadProblems.FromException(ex), entry);
                return;
            }
        }
        else
        {
            Logger.LogWarning("The stored file {File} of {Name} was already gone; removing its record", storedName, entry.videoName);
        }

        var game = V_GameManager.Instance;
        if (game.downloadedVideoDataList.RemoveAll(r => string.Equals(r.UniqueID, entry.uniqueID, StringComparison.Ordinal)) > 0)
        {
            game.Store.WriteDownloadedFile(game.downloadedVideoDataList);
        }

        entry.dataDownloadedToDevice = false;
        Detail?.handleOnlyDownloadButtonPartOfConnection();
        var button = ButtonOf(entry);
        button?.turnOffDownloadedMarker();
        V_3DUIManager.Instance.populate3DButtonsData();

        var menu = V_2DUIManager.InstanceOrNull;
        if (button is not null)
        {
            RemoveDownloadCopy(button, menu);
        }

        V_3DUIManager.Instance.downloadButtonChangeToDownload();
        if (menu is { gameObject.activeInHierarchy: true })
        {
            menu.StartRoutine(menu.enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo());
        }
    }

    /// <summary>Renames the working file over the stored name, in the data folder, in one step; null, or why it could not.</summary>
    private DownloadProblem? TryMove(string from, string to)
    {
        try
        {
            if (!string.Equals(Path.GetFullPath(from), to, StringComparison.Ordinal))
            {
                File.Move(from, to, overwrite: true);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(ex, "Could not file the download {From} as {To}; it stays where it is", Path.GetFileName(from), Path.GetFileName(to));
            return DownloadProblems.FromException(ex);
        }
    }

    /// <summary>Takes the button's row out of the download panel, when it has one.</summary>
    private void RemoveDownloadCopy(V_VideoButtonMainMenu button, V_2DUIManager? menu)
    {
        if (button.downloadCopy is { } copy)
        {
            menu?.buttonList2DCopyusedInDownloads.Remove(copy);
            menu?.DownloadPanel?.removeItemFromDownloads();
            world.Destroy(copy.gameObject);
            button.downloadCopy = null;
        }
    }

    /// <summary>
    /// Tells the person, once, that a download or a delete of <paramref name="entry"/> failed and why:
    /// in VR the VR menu's error messages, otherwise the message over the 2D menus.
    /// </summary>
    private void ReportProblem(bool deleting, DownloadProblem problem, V_VideoData? entry, int? status = null)
    {
        if (V_GameManager.Instance.currentAppState == V_GameManager.AppState.CardBoard)
        {
            V_3DUIManager.Instance.showAll404_3DErrorMessages();
            return;
        }

        downloadProblemMessage?.Show(deleting, problem, entry?.videoName, status);
    }
}
