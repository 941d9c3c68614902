using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.App.Diagnostics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.App.App;

public sealed partial class V_GameManager
{
    /// <summary>Most problems of a refused master text written to the log; the rest are counted.</summary>
    private const int MaxLoggedProblems = 20;

    private LocalStore? store;
    private ILogger? logger;
    private string? parsedMasterText;
    private V_VideoDataListJson? parsedMaster;
    private RoutineHandle? thumbnailRoutine;

    /// <summary>
    /// The address the master text in <see cref="VeltaroDataJson"/> came from (after redirects), against
    /// which its relative addresses are resolved; set by the backend link with the text.
    /// </summary>
    public string? MasterFileAddress { get; set; }

    /// <summary>The three state files, in the data folder that start-up handed to the download manager.</summary>
    public LocalStore Store
    {
        get
        {
            string folder = V_DownloadManager.Instance.streammingAssetsUrl;
            if (store is null || store.DataFolder != folder)
            {
                store = new LocalStore(folder, new LogHubLogger<LocalStore>(Platform.Log), TimeProvider.System);
            }

            return store;
        }
    }

    private ILogger Logger => logger ??= new LogHubLogger<V_GameManager>(world);

    /// <summary>The file-name form of an identifier.</summary>
    public static string encodeString(string text) => FileNames.encodeString(text);

    /// <summary>
    /// Reads a master text as a catalogue, once per text: the backend link checks a text before it
    /// answers, and the assembly then uses the same reading. False, with the problems logged, when the
    /// text is not a catalogue; such a text must not replace the catalogue in use.
    /// </summary>
    public bool TryReadMasterText(string? text, out V_VideoDataListJson? master)
    {
        master = null;
        if (text is null)
        {
            return false;
        }

        if (parsedMaster is not null && string.Equals(text, parsedMasterText, StringComparison.Ordinal))
        {
            master = parsedMaster;
            return true;
        }

        MasterFileReadResult result = MasterFileReader.Read(text);
        if (result.IsRefused)
        {
            var fatal = result.Fatal.ToList();
            Logger.LogWarning("The master file was refused ({Problems}); the catalogue in use stays", fatal.Count == 1 ? "1 problem" : $"{fatal.Count} problems");
            foreach (MasterFileProblem problem in fatal.Take(MaxLoggedProblems))
            {
                Logger.LogWarning("Master file: {Problem}", problem.ToString());
            }

            return false;
        }

        parsedMasterText = text;
        parsedMaster = result.Master;
        master = parsedMaster;
        return true;
    }

    /// <summary>Builds the catalogue from <see cref="VeltaroDataJson"/> and writes the cache of it.</summary>
    public void populateVideoDataListFromMetaDataOnline()
    {
        if (!TryReadMasterText(VeltaroDataJson, out V_VideoDataListJson? master) || master is null)
        {
            return;
        }

        // The records are needed only for this assembly; a large catalogue should not be held twice.
        parsedMaster = null;
        parsedMasterText = null;
        internalCheckForRelevanceMaster++;
        int generation = internalCheckForRelevanceMaster;
        if (!ConnectionTBackEndMade)
        {
            return;
        }

        foreach (V_VideoData entry in categoryDataList)
        {
            DestroyButton(entry);
        }

        foreach (V_VideoData entry in videoDataList)
        {
            DestroyButton(entry);
        }

        // The download panel's rows name entries of the old lists by index; the new list's matching makes them again.
        V_2DUIManager.InstanceOrNull?.RemoveAllDownloadCopies();

        Uri? baseAddress = Uri.TryCreate(MasterFileAddress ?? V_ReadMasterFile.Instance.MasterAddress, UriKind.Absolute, out Uri? b) ? b : null;
        V_VideoDataJson[] categories = master.Categories ?? [];
        V_VideoDataJson[] items = master.Items ?? [];

        categoryDataList = new List<V_VideoData>(categories.Length);
        categoryCacheList = new List<V_CacheVideoData>(categories.Length);
        for (int i = 0; i < categories.Length; i++)
        {
            V_VideoData entry = CatalogueConverter.FromCategory(categories[i], i);
            entry.shortThumbnailUrl = CatalogueAddresses.Resolve(entry.shortThumbnailUrl, baseAddress, entry.uniqueID ?? "", Logger);
            categoryDataList.Add(entry);
            categoryCacheList.Add(CatalogueConverter.CacheRecordFromCategory(categories[i]));
        }

        // The previous snapshot by identity, first record winning as in findVersionNumberInCacheDataIfItExists.
        var previous = new Dictionary<string, V_CacheVideoData>(listOfCacheData.Count, StringComparer.Ordinal);
        foreach (V_CacheVideoData record in listOfCacheData)
        {
            if (record.UniqueID is not null)
            {
                previous.TryAdd(record.UniqueID, record);
            }
        }

        videoDataList = new List<V_VideoData>(items.Length);
        var itemRecords = new List<V_CacheVideoData>(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            V_VideoData entry = CatalogueConverter.FromItem(items[i], i, generation, id => previous.GetValueOrDefault(id));
            CatalogueAddresses.ResolveEntry(entry, baseAddress, Logger);
            videoDataList.Add(entry);
            itemRecords.Add(CatalogueConverter.CacheRecordFromItem(items[i]));
        }

        var cache = new V_CacheVideoDataList { Categories = [.. categoryCacheList], Items = [.. itemRecords] };
        if (!alreadyMigratedDownloadFiles)
        {
            checkForExpireEntriesInCacheListDuringMigration();
        }

        Store.WriteCacheFileInBackground(cache);
        listOfCacheData = itemRecords;

        // Where a video was left is kept only while the catalogue lists it.
        world.GetSingleton<Playback.V_MediaManager>()?.ForgetPositionsOfVideosNotIn(videoDataList);
    }

    /// <summary>Removes every entry built in an older generation than the current one.</summary>
    public void orderDataListVideosBasedONTheirJsonIDAndDetectExpiredVideos()
    {
        int i = 0;
        while (i < videoDataList.Count)
        {
            if (videoDataList[i].internalCheckForRelevance != internalCheckForRelevanceMaster)
            {
                DestroyVideoEntryNoLongerInEndPoint(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Removes the entry at video index <paramref name="i"/> with its thumbnail, its download and its button.</summary>
    public void DestroyVideoEntryNoLongerInEndPoint(int i)
    {
        V_VideoData entry = videoDataList[i];
        DeleteIfExists(FileNames.Thumbnail(entry.encodedVideoName ?? ""));
        V_DownloadManager.Instance.destroyDownloadedData(i);
        DestroyButton(entry);
        videoDataList.RemoveAt(i);
    }

    public V_VideoData? findVideoInVideoDataList(string uniqueID)
    {
        foreach (V_VideoData entry in videoDataList)
        {
            if (entry.uniqueID == uniqueID)
            {
                return entry;
            }
        }

        return null;
    }

    public int findUniqueIDInDataList(string uniqueID) => findUniqueIDInDataList(uniqueID, false);

    public int findUniqueIDInDataList(string uniqueID, bool isCategory) =>
        (isCategory ? categoryDataList : videoDataList).FindIndex(entry => entry.uniqueID == uniqueID);

    public int findUniqueIDInCacheList(string uniqueID, bool isCategory) =>
        (isCategory ? categoryCacheList : listOfCacheData).FindIndex(record => record.UniqueID == uniqueID);

    public V_CacheVideoData? findVersionNumberInCacheDataIfItExists(string uniqueID) =>
        listOfCacheData.Find(record => record.UniqueID == uniqueID);

    /// <summary>Start-up: the cached catalogue into <see cref="listOfCacheData"/> and <see cref="categoryCacheList"/>.</summary>
    public void readAndGetInformationFromCacheDataFile()
    {
        if (!Store.TryReadCacheFile(out V_CacheVideoDataList cache))
        {
            return;
        }

        if (cache.Items is { Length: > 0 } records)
        {
            listOfCacheData = [.. records];
        }

        if (cache.Categories is { Length: > 0 } categories)
        {
            categoryCacheList = [.. categories];
        }
    }

    /// <summary>The downloaded-media records into <see cref="downloadedVideoDataList"/>; a missing file is created empty.</summary>
    public void getInformationOnDownloadedVideos()
    {
        if (Store.TryReadDownloadedFile(out V_DownloadedVideoJson[] records))
        {
            downloadedVideoDataList = [.. records];
        }
    }

    /// <summary>Start-up: the stored quality and whether the download migration has run.</summary>
    public void readAndGetUserPreferencesInformation()
    {
        if (!Store.TryReadPreferencesFile(out V_UserPreferences[] records))
        {
            // The store has already written the default record in place of a missing or damaged file.
            if (userPreferencesFromFile.Count == 0)
            {
                userPreferencesFromFile.Add(V_UserPreferences.CreateDefault());
            }

            return;
        }

        userPreferencesFromFile = [.. records];
        if (userPreferencesFromFile.Count == 0)
        {
            return;
        }

        V_UserPreferences first = userPreferencesFromFile[0];
        if (first.mediaQualitySetting == V_UserPreferences.HighQuality)
        {
            Playback.V_MediaManager.Instance.currentQualitySetting = Playback.V_MediaManager.qualityVersion.High;
            SetQualityOption(0);
        }
        else if (first.mediaQualitySetting == V_UserPreferences.MediumQuality)
        {
            Playback.V_MediaManager.Instance.currentQualitySetting = Playback.V_MediaManager.qualityVersion.Medium;
            SetQualityOption(1);
        }

        alreadyMigratedDownloadFiles = first.downloadMigrationCompleted;
    }

    /// <summary>
    /// Attaches the downloaded records to catalogue entries, by identity, and once per installation
    /// moves downloads stored under their display names to their identity-based names. Saves the
    /// preferences and the downloaded list afterwards.
    /// </summary>
    public void checkWhichButtonsHaveAlreadyBeenDownloadedAndAddSymbolToThem()
    {
        V_DownloadManager.Instance.AttachStoredMediaWithoutRecord();
        for (int n = downloadedVideoDataList.Count - 1; n >= 0; n--)
        {
            V_DownloadedVideoJson r = downloadedVideoDataList[n];
            if (r.UniqueID is not null && MatchByIdentity(r))
            {
                continue;
            }

            if (alreadyMigratedDownloadFiles)
            {
                continue;
            }

            int k = videoDataList.FindIndex(entry => entry.videoName == r.videoName);
            string nameKey = encodeString(r.videoName ?? "");
            if (k < 0)
            {
                DeleteIfExists(FileNames.Thumbnail(nameKey));
                DeleteIfExists(FileNames.Photo(nameKey));
                DeleteIfExists(FileNames.Video(nameKey));
                continue;
            }

            V_VideoData e = videoDataList[k];
            DeleteIfExists(FileNames.Thumbnail(nameKey));
            switch (MigrateMediaFile(r, e))
            {
                case Migration.Moved:
                    if (FreeButton(e) is not null)
                    {
                        Mark(e, k, r);
                    }

                    break;
                case Migration.FileMissing:
                    downloadedVideoDataList.RemoveAt(n);
                    break;
                case Migration.Failed:
                    break;
            }
        }

        AttachDownloadsTheCatalogueLacks();
        V_2DUIManager.Instance.call_updateDownloadScrollToTop();
        alreadyMigratedDownloadFiles = true;
        if (userPreferencesFromFile.Count > 0)
        {
            userPreferencesFromFile[0].downloadMigrationCompleted = true;
            Store.WritePreferencesFile(userPreferencesFromFile);
        }

        Store.WriteDownloadedFile(downloadedVideoDataList);
    }

    /// <summary>Before the migration: deletes the thumbnails that were stored under display names.</summary>
    public void checkForExpireEntriesInCacheListDuringMigration()
    {
        foreach (V_CacheVideoData record in listOfCacheData)
        {
            DeleteIfExists(FileNames.Thumbnail(encodeString(record.videoName ?? "")));
        }
    }

    /// <summary>Starts loading the thumbnails, one per frame; a load still running for an older list is stopped first.</summary>
    public void downLoadThumbails()
    {
        StopRoutine(thumbnailRoutine);
        thumbnailRoutine = StartRoutine(downloadOrLoadThumbnailsOnePerFrame());
    }

    /// <summary>One thumbnail started or loaded per frame, at the end of the frame; the list length is read again each step.</summary>
    public IEnumerator downloadOrLoadThumbnailsOnePerFrame()
    {
        for (int i = 0; i < videoDataList.Count; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            if (i < videoDataList.Count)
            {
                V_DownloadManager.Instance.downLoadThumbailOrLoadCachedOne(i, videoDataList[i].shortThumbnailUrl);
            }
        }
    }

    /// <summary>Hides the button of every entry that is neither from the server nor stored on the device.</summary>
    public void disableButtonThatDontHaveDataAssociatedWithThem()
    {
        foreach (V_VideoData entry in videoDataList)
        {
            if (!entry.DataUpdatedFromBackEnd && !entry.dataDownloadedToDevice)
            {
                entry.referenceToButtonMainScreen?.SetActive(false);
            }
        }
    }

    private enum Migration
    {
        Moved,
        FileMissing,
        Failed,
    }

    private static V_VideoButtonMainMenu? FreeButton(V_VideoData entry) =>
        entry.referenceToButtonMainScreen?.GetComponent<V_VideoButtonMainMenu>() is { downloadCopy: null } button ? button : null;

    private bool MatchByIdentity(V_DownloadedVideoJson r)
    {
        // An item that no category lists has no button of the main list; its download still shows in the panel.
        int first = findUniqueIDInDataList(r.UniqueID!);
        if (first >= 0 && videoDataList[first].referenceToButtonMainScreen is null && Store.TryResolve(MediaName(r), out _))
        {
            V_2DUIManager.Instance.MakeOffListButton(first);
        }

        for (int k = 0; k < videoDataList.Count; k++)
        {
            V_VideoData e = videoDataList[k];
            if (e.uniqueID == r.UniqueID && FreeButton(e) is not null)
            {
                // A stored name that could point outside the data folder is no file: leave the record alone.
                if (!Store.TryResolve(MediaName(r), out _))
                {
                    return false;
                }

                Mark(e, k, r);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A stored download whose identity the catalogue lacks (an item the master file dropped, or an
    /// offline start whose cache is damaged or gone) becomes an entry of its own after the catalogue's,
    /// made from its record, with a button the main list does not show. The download panel lists it, so
    /// it can be played offline and deleted like any other; the next assembly replaces it.
    /// </summary>
    private void AttachDownloadsTheCatalogueLacks()
    {
        for (int n = downloadedVideoDataList.Count - 1; n >= 0; n--)
        {
            V_DownloadedVideoJson r = downloadedVideoDataList[n];
            if (string.IsNullOrEmpty(r.UniqueID) || findUniqueIDInDataList(r.UniqueID) >= 0
                || !Store.TryResolve(MediaName(r), out string path) || !File.Exists(path))
            {
                continue;
            }

            V_VideoData entry = EntryFromRecord(r);
            videoDataList.Add(entry);
            int k = videoDataList.Count - 1;

            // The stored thumbnail the button read is the entry's picture, as for an entry built from the cache.
            entry.shortThumbailSprite = V_2DUIManager.Instance.MakeOffListButton(k)?.thumbnail?.sprite;
            Mark(entry, k, r);
            Logger.LogInformation("The stored download {Name} ({Id}) is not in the catalogue; it is listed with the downloads only", r.videoName, r.UniqueID);
        }
    }

    /// <summary>An entry for a stored download, from what its record keeps; it has no addresses, so it plays only from its file.</summary>
    private V_VideoData EntryFromRecord(V_DownloadedVideoJson r)
    {
        string mediaName = MediaName(r) ?? string.Empty;
        string suffix = r.videoOrImage ? FileNames.VideoSuffix : FileNames.PhotoSuffix;

        // The stem of the stored name, so that deleting the entry removes the very file the record names.
        string encoded = mediaName.Length > suffix.Length && mediaName.EndsWith(suffix, StringComparison.Ordinal)
            ? mediaName[..^suffix.Length]
            : encodeString(r.UniqueID!);
        return new V_VideoData
        {
            uniqueID = r.UniqueID,
            videoName = r.videoName,
            encodedVideoName = encoded,
            versionNumber = r.versionNumber,
            isItAVideo = r.videoOrImage,
            mediaTags = string.IsNullOrEmpty(r.mediaTags) ? [] : [.. r.mediaTags.Split(',', StringSplitOptions.RemoveEmptyEntries)],
            s_type = (r.stereo ?? string.Empty).Trim().ToLowerInvariant() switch
            {
                "topbottom" => V_VideoData.stereoType.TopBottom,
                "sidebyside" => V_VideoData.stereoType.SideBySide,
                _ => V_VideoData.stereoType.None,
            },
            internalCheckForRelevance = internalCheckForRelevanceMaster,
        };
    }

    private static string? MediaName(V_DownloadedVideoJson r) => r.videoOrImage ? r.videomp4Path : r.image360Path;

    private static void Mark(V_VideoData e, int k, V_DownloadedVideoJson r)
    {
        V_VideoButtonMainMenu button = FreeButton(e)!;
        button.turnOnDownloadedMarker();
        button.downloadCopy = V_2DUIManager.Instance.DownloadPanel.addNewItemToDownloadsFromCache(k);
        e.downloadMediaUrl = MediaName(r);
        button.assignActionToButtonToSelectVideoAndGoToSecondScreen();
        e.dataDownloadedToDevice = true;
    }

    /// <summary>Moves a name-keyed media file to the entry's identity-based name and points the record at it.</summary>
    private Migration MigrateMediaFile(V_DownloadedVideoJson r, V_VideoData e)
    {
        string newName = r.videoOrImage ? FileNames.Video(e.encodedVideoName ?? "") : FileNames.Photo(e.encodedVideoName ?? "");
        if (!Store.TryResolve(MediaName(r), out string oldPath) || !File.Exists(oldPath))
        {
            return Migration.FileMissing;
        }

        if (!Store.TryResolve(newName, out string newPath))
        {
            return Migration.Failed;
        }

        try
        {
            if (!string.Equals(oldPath, newPath, StringComparison.Ordinal))
            {
                File.Move(oldPath, newPath, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(ex, "Could not move the download {Old} to {New}; its record stays as it was", MediaName(r), newName);
            return Migration.Failed;
        }

        if (r.videoOrImage)
        {
            r.videomp4Path = newName;
        }
        else
        {
            r.image360Path = newName;
        }

        r.UniqueID = e.uniqueID;
        return Migration.Moved;
    }

    private void DeleteIfExists(string name)
    {
        if (!Store.TryResolve(name, out string path) || !File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(ex, "Could not delete {File}", name);
        }
    }

    private void DestroyButton(V_VideoData entry)
    {
        if (entry.referenceToButtonMainScreen is { } button)
        {
            // A download-panel copy goes with the button it was made from: it names the entry by an index that is about to change.
            if (button.GetComponent<V_VideoButtonMainMenu>()?.downloadCopy is { IsDestroyed: false } copy)
            {
                V_2DUIManager.InstanceOrNull?.RemoveDownloadCopy(copy);
            }

            world.Destroy(button);
            entry.referenceToButtonMainScreen = null;
        }
    }

    private static void SetQualityOption(int option)
    {
        if (V_2DUIManager.Instance.selectedVideoMenu.qualityDropdown?.GetComponent<Engine.UI.Dropdown>() is { } dropdown)
        {
            dropdown.SetValueWithoutNotify(option);
        }
    }
}
