using System.Globalization;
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
    public void updateDataWhenMediaFinishedDownloading(IBackgroundDownload _downloadperation, int videoIndex)
    {
        ArgumentNullException.ThrowIfNull(_downloadperation);
        DownloadLog.Debug(world, "test2, updateDataWhenMediaFinishedDownloading");
        if (EntryAt(videoIndex) is not { } entry || string.IsNullOrEmpty(entry.encodedVideoName))
        {
            return;
        }

        string encoded = entry.encodedVideoName;
        if (entry.shortThumbailSprite is { } thumbnail && SafeDataPath.TryResolve(streammingAssetsUrl, FileNames.Thumbnail(encoded), out string thumbnailPath))
        {
            DataFile.TryWrite(thumbnailPath, world.Services.Images.EncodeJpeg(thumbnail), Logger);
        }

        var record = new V_DownloadedVideoJson
        {
            shortThumbnailPath = FileNames.Thumbnail(encoded),
            videomp4Path = string.Empty,
            UniqueID = entry.uniqueID,
            videoName = entry.videoName,
            versionNumber = entry.versionNumber,
            videoOrImage = entry.isItAVideo,
        };

        string storedName = entry.isItAVideo ? FileNames.Video(encoded) : FileNames.Photo(encoded);
        if (!SafeDataPath.TryResolve(streammingAssetsUrl, storedName, Logger, out string storedPath)
            || !TryMove(_downloadperation.DestinationPath, storedPath))
        {
            Detail?.handleOnlyDownloadButtonPartOfConnection();
            return;
        }

        if (entry.isItAVideo)
        {
            record.videomp4Path = storedName;
        }
        else
        {
            record.image360Path = storedName;
        }

        entry.downloadMediaUrl = storedName;
        record.mediaTags = string.Join(",", entry.mediaTags);
        record.stereo = entry.s_type switch
        {
            V_VideoData.stereoType.TopBottom => "topbottom",
            V_VideoData.stereoType.SideBySide => "sidebyside",
            _ => "none",
        };

        var game = V_GameManager.Instance;
        game.downloadedVideoDataList.Insert(0, record);
        game.Store.WriteDownloadedFile(game.downloadedVideoDataList);

        var menu = V_2DUIManager.InstanceOrNull;
        if (ButtonOf(entry) is { } button)
        {
            button.turnOnDownloadedMarker();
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
    public void destroyDownloadedData(int index)
    {
        seamCalls.Add(nameof(destroyDownloadedData) + "(" + index.ToString(CultureInfo.InvariantCulture) + ")");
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
                return;
            }
        }
        else
        {
            Logger.LogWarning("The stored file {File} of {Name} was already gone; removing its record", storedName, entry.videoName);
        }

        var game = V_GameManager.Instance;
        if (findVideoInDownloadList(entry.uniqueID) is { } record)
        {
            game.downloadedVideoDataList.Remove(record);
            game.Store.WriteDownloadedFile(game.downloadedVideoDataList);
        }

        entry.dataDownloadedToDevice = false;
        Detail?.handleOnlyDownloadButtonPartOfConnection();
        var button = ButtonOf(entry);
        button?.turnOffDownloadedMarker();
        V_3DUIManager.Instance.populate3DButtonsData();

        var menu = V_2DUIManager.InstanceOrNull;
        if (button?.downloadCopy is { } copy)
        {
            menu?.buttonList2DCopyusedInDownloads.Remove(copy);
            menu?.DownloadPanel?.removeItemFromDownloads();
            world.Destroy(copy.gameObject);
            button.downloadCopy = null;
        }

        V_3DUIManager.Instance.downloadButtonChangeToDownload();
        if (menu is { gameObject.activeInHierarchy: true })
        {
            menu.StartRoutine(menu.enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo());
        }
    }

    /// <summary>Renames the working file over the stored name, in the data folder, in one step.</summary>
    private bool TryMove(string from, string to)
    {
        try
        {
            if (!string.Equals(Path.GetFullPath(from), to, StringComparison.Ordinal))
            {
                File.Move(from, to, overwrite: true);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(ex, "Could not file the download {From} as {To}; it stays where it is", Path.GetFileName(from), Path.GetFileName(to));
            return false;
        }
    }
}
