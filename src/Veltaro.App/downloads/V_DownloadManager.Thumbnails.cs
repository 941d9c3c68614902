using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.App.Downloads;

public sealed partial class V_DownloadManager
{
    /// <summary>
    /// Gives entry <paramref name="index"/> its thumbnail: read from its file in the data folder, or
    /// fetched from <paramref name="url"/> when there is no file, when the entry is marked for an
    /// update, or when the file is not a picture. The main-list button takes the picture when it is
    /// filled; a download-panel copy gets it here.
    /// </summary>
    public void downLoadThumbailOrLoadCachedOne(int index, string? url)
    {
        if (EntryAt(index) is not { } entry || !TryThumbnailPath(entry, out string path))
        {
            return;
        }

        if (!File.Exists(path))
        {
            StartRoutine(DownloadThumbnail(index, url));
            return;
        }

        if (entry.requireUpdateDownloadThumbnail)
        {
            TryDelete(path);
            StartRoutine(DownloadThumbnail(index, url));
            entry.requireUpdateDownloadThumbnail = false;
            return;
        }

        Picture? picture = StoredPicture.Read(world.Platform.Images, path, out string? problem);
        if (picture is null)
        {
            Logger.LogWarning("The thumbnail file of {Name} could not be read ({Problem}); fetching it again", entry.videoName, problem ?? "it is gone");
            StartRoutine(DownloadThumbnail(index, url));
            return;
        }

        entry.shortThumbailSprite = picture;
        if (ButtonOf(entry) is { } button)
        {
            // One decoded picture shared by the button and its copy.
            button.assignImageToThumbnail(picture);
            button.downloadCopy?.assignImageToThumbnail(picture);
        }
    }

    /// <summary>
    /// Fetches the thumbnail of entry <paramref name="index"/>, shows it on the entry's button and its
    /// download-panel copy, and stores it PNG-encoded. The answer goes to the entry the request was
    /// made for; when a catalogue rebuild replaced that entry meanwhile, it is dropped. A failed
    /// request leaves the placeholder and stores nothing, so the next start asks again.
    /// </summary>
    public IEnumerator DownloadThumbnail(int index, string? url)
    {
        if (EntryAt(index) is not { } entry)
        {
            yield break;
        }

        if (!WebAddress.TryParse(url, out _))
        {
            Logger.LogWarning("No thumbnail for {Name}: {Address} is not an http(s) address", entry.videoName, string.IsNullOrEmpty(url) ? "(none)" : url);
            yield break;
        }

        using IHttpOperation request = world.Platform.Http.GetPicture(url);
        yield return request;
        if (request.Picture is not { } picture)
        {
            Logger.LogWarning("Could not fetch the thumbnail of {Name}: {Error}", entry.videoName, request.Error ?? "no picture");
            yield break;
        }

        if (!Entries.Contains(entry))
        {
            yield break;
        }

        picture.Name ??= url;
        entry.shortThumbailSprite = picture;
        if (ButtonOf(entry) is { } button)
        {
            button.assignImageToThumbnail(picture);
            button.downloadCopy?.assignImageToThumbnail(picture);
        }

        if (TryThumbnailPath(entry, out string path))
        {
            AtomicFile.TryReplace(path, world.Platform.Images.EncodePng(picture), Logger);
        }
    }

    private bool TryThumbnailPath(V_VideoData entry, out string path)
    {
        path = string.Empty;
        return !string.IsNullOrEmpty(entry.encodedVideoName) && !string.IsNullOrEmpty(streammingAssetsUrl)
            && SafeDataPath.TryResolve(streammingAssetsUrl, FileNames.Thumbnail(entry.encodedVideoName), Logger, out path);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(ex, "Could not delete {File}", Path.GetFileName(path));
        }
    }
}
