using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.App.Diagnostics;
using Veltaro.App.Downloads;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// A media of the main list, or its copy in the download panel: name, thumbnail, kind icon and the
/// downloaded mark. A click has the catalogue checked against the server first, then opens the
/// detail screen on the item's index (its new one when the item moved; not at all when it is gone).
/// </summary>
public class V_VideoButtonMainMenu : V_ButtonMainMenu
{
    public Image? thumbnail;

    /// <summary>Shown while the item is stored on the device.</summary>
    public SceneObject? downloadedVideoMarker;

    /// <summary>Kind icons: exactly one shows, the first for a video, the second for a 360 photo.</summary>
    public SceneObject? playIconVideo;

    public SceneObject? playIconImage;

    /// <summary>On a main-list button: its copy in the download panel, or null.</summary>
    public V_VideoButtonMainMenu? downloadCopy;

    /// <summary>True on the copies in the download panel.</summary>
    public bool isThisADownloadedCopy;

    /// <summary>Delete control, shown on download-panel copies only.</summary>
    public SceneObject? deleteButton;

    /// <summary>Progress of a download, on a download-panel copy.</summary>
    public ProgressBar? downloadBar;

    /// <summary>The thin line under the thumbnail of a video left before its end: the share of it watched.</summary>
    public ProgressBar? watchedLine;

    /// <summary>
    /// Set by the main list only while it fills its buttons from the online catalogue: the stored
    /// thumbnail file is then not read here, because the thumbnail loader that runs with every such
    /// build reads it one entry a frame and hands the picture to this button. Decoding every stored
    /// file here would stall that one frame for as long as the catalogue is long.
    /// </summary>
    internal bool leaveStoredThumbnailToLoader;

    // The callbacks last handed to the check before opening the detail screen.
    public V_GameManager.databaseChangeDelegate? noInternet;
    public V_GameManager.databaseChangeDelegate? serverDown;
    public V_GameManager.databaseChangeDelegate? noDatabaseChange;
    public V_GameManager.databaseChangeDelegate? databaseHasBeenUpdatedSameID;
    public V_GameManager.databaseChangeDelegate? databaseHasBeenUpdatedDifferentID;
    public V_GameManager.databaseChangeDelegateParameter? databaseHasChangeFoundVideoWithDifferentID;

    private ILogger? logger;

    private ILogger Logger => logger ??= new LogHubLogger<V_VideoButtonMainMenu>(world);

    public override void populateFields(int index)
    {
        btn = gameObject.GetComponent<Button>();
        var list = V_GameManager.Instance?.videoDataList;
        if (list is null || index < 0 || index >= list.Count)
        {
            return;
        }

        var entry = list[index];
        SetName(entry.videoName);
        ShowKind(entry.isItAVideo);
        showWatchedFraction(entry.isItAVideo ? entry.uniqueID : null);
        ReplaceClickAction(checkDatabaseForUpdatesBeforeGoingToNextScreen);
        if (entry.shortThumbailSprite is not null)
        {
            assignImageToThumbnail(entry.shortThumbailSprite);
        }
        else if (!leaveStoredThumbnailToLoader && !string.IsNullOrEmpty(entry.encodedVideoName))
        {
            string name = entry.encodedVideoName + FileNames.ThumbnailSuffix;
            if (SafeDataPath.TryResolve(V_DownloadManager.DataFolder(world), name, out string path) && LoadPicture(path) is { } picture)
            {
                assignImageToThumbnail(picture);
            }
        }
    }

    public override void populateFromCacheData(int index)
    {
        var list = V_GameManager.Instance?.listOfCacheData;
        if (list is null || index < 0 || index >= list.Count)
        {
            return;
        }

        var record = list[index];
        SetName(record.videoName);
        ShowKind(record.isItVideo);
        showWatchedFraction(record.isItVideo ? record.UniqueID : null);
        if (SafeDataPath.TryResolve(V_DownloadManager.DataFolder(world), record.shortThumbnailPath, out string path) && LoadPicture(path) is { } picture)
        {
            assignImageToThumbnail(picture);
        }

        ReplaceClickAction(showWhyItCannotOpen);
    }

    /// <summary>Makes this fresh copy show what <paramref name="buttonToCopyFrom"/> shows, at the label size it ended with.</summary>
    public void copyFieldsOfButton(V_VideoButtonMainMenu buttonToCopyFrom)
    {
        videoIndexDatabase = buttonToCopyFrom.videoIndexDatabase;
        if (thumbnail is not null)
        {
            thumbnail.sprite = buttonToCopyFrom.thumbnail?.sprite;
        }

        if (text is not null && buttonToCopyFrom.text is { } source)
        {
            text.text = source.text;
            text.fontSize = source.enableAutoSizing && source.gameObject.Rect is not null ? source.Layout().FontSize : source.fontSize;
            text.enableAutoSizing = false;
        }

        turnOnDownloadedMarker();
        var list = V_GameManager.Instance?.videoDataList;
        showWatchedFraction(list is not null && videoIndexDatabase >= 0 && videoIndexDatabase < list.Count && list[videoIndexDatabase].isItAVideo ? list[videoIndexDatabase].uniqueID : null);
        assignActionToButtonToSelectVideoAndGoToSecondScreen();
    }

    /// <summary>Shows the share watched of the video with <paramref name="uniqueID"/> as the line under the thumbnail; hides it when it has no kept position (or for null).</summary>
    public void showWatchedFraction(string? uniqueID)
    {
        if (watchedLine is null)
        {
            return;
        }

        float? fraction = uniqueID is null ? null : world.GetSingleton<V_MediaManager>()?.PositionsOrNull?.WatchedFraction(uniqueID);
        watchedLine.value = fraction ?? 0;
        watchedLine.gameObject.SetActive(fraction is > 0);
    }

    /// <summary>Gives the button its normal click action: the check, then the detail screen.</summary>
    public void assignActionToButtonToSelectVideoAndGoToSecondScreen()
    {
        btn = gameObject.GetComponent<Button>();
        ReplaceClickAction(checkDatabaseForUpdatesBeforeGoingToNextScreen);
    }

    /// <summary>The normal click action: has the catalogue checked, then one of the callbacks below runs.</summary>
    public void checkDatabaseForUpdatesBeforeGoingToNextScreen()
    {
        var game = V_GameManager.Instance;
        var backend = V_ReadMasterFile.Instance;
        if (game is null || backend is null)
        {
            return;
        }

        string? idBefore = videoIndexDatabase >= 0 && videoIndexDatabase < game.videoDataList.Count
            ? game.videoDataList[videoIndexDatabase].uniqueID
            : null;
        noInternet = showUnableToReachInternetMessageMainScreen;
        serverDown = showServerDownMessageMainScreen;
        noDatabaseChange = selectVideoMainMenuOpenSecondMenu;
        databaseHasBeenUpdatedSameID = selectVideoMainMenuOpenSecondMenu;
        databaseHasBeenUpdatedDifferentID = showServerHasBeenUpdatedMessage;
        databaseHasChangeFoundVideoWithDifferentID = selectVideoMainMenuOpenSecondMenuWithNewID;
        backend.StartRoutine(backend.checkStatusOfDatabaseBeforeActionCo(
            noInternet, serverDown, noDatabaseChange, databaseHasBeenUpdatedSameID, databaseHasBeenUpdatedDifferentID,
            databaseHasChangeFoundVideoWithDifferentID, videoIndexDatabase, idBefore ?? string.Empty));
    }

    public void selectVideoMainMenuOpenSecondMenuWithNewID(int newID)
    {
        videoIndexDatabase = newID;
        selectVideoMainMenuOpenSecondMenu();
    }

    /// <summary>Opens the detail screen of this button's item and leaves the main list or the download panel.</summary>
    public void selectVideoMainMenuOpenSecondMenu()
    {
        var menu = V_2DUIManager.InstanceOrNull;
        var game = V_GameManager.Instance;
        if (menu is null || game is null)
        {
            return;
        }

        menu.closeMainButtonMenuOpenSelectedButtonMenu(videoIndexDatabase);
        game.prevAppState = game.currentAppState;
        game.currentAppState = isThisADownloadedCopy ? V_GameManager.AppState.MenuScreen2FromDownload : V_GameManager.AppState.MenuScreen2;
        game.resetCouroutineForExit();
        menu.maginifiyingGlass.SetActive(false);
        menu.downloadCanvasUI.SetActive(false);
        V_SearchFunction.Instance?.cancelFiltering();
        if (videoIndexDatabase >= 0 && videoIndexDatabase < game.videoDataList.Count)
        {
            V_MediaManager.Instance?.changeStereoSettingsAccordingly(game.videoDataList[videoIndexDatabase].s_type);
        }
    }

    /// <summary>Shows a picture in the thumbnail (a downloaded or loaded one).</summary>
    public void assignImageToThumbnail(Picture picture)
    {
        if (thumbnail is not null)
        {
            thumbnail.sprite = picture;
        }
    }

    public void turnOnDownloadedMarker() => downloadedVideoMarker?.SetActive(true);

    public void turnOffDownloadedMarker() => downloadedVideoMarker?.SetActive(false);

    /// <summary>The delete control of a download-panel copy.</summary>
    public void deleteDownloadedData() => V_DownloadManager.Instance?.destroyDownloadedData(videoIndexDatabase);

    /// <summary>
    /// The trash of a download-panel copy: asks first, then deletes. The media is found again by its
    /// identity when the person confirms, since a catalogue rebuilt meanwhile renumbers the entries and
    /// replaces this copy; a media no longer stored by then is left alone.
    /// </summary>
    public void askToDeleteDownloadedData()
    {
        var game = V_GameManager.Instance;
        var list = game.videoDataList;
        if (videoIndexDatabase < 0 || videoIndexDatabase >= list.Count)
        {
            return;
        }

        var entry = list[videoIndexDatabase];
        if (V_2DUIManager.InstanceOrNull?.deleteConfirmation is not { } confirmation)
        {
            deleteDownloadedData();
            return;
        }

        string id = entry.uniqueID ?? string.Empty;
        confirmation.AskToDelete(entry.videoName, () =>
        {
            int now = game.findUniqueIDInDataList(id);
            if (now >= 0 && game.videoDataList[now].dataDownloadedToDevice)
            {
                V_DownloadManager.Instance?.destroyDownloadedData(now);
            }
        });
    }

    public void showUnableToReachInternetMessageMainScreen() => V_2DUIManager.InstanceOrNull?.showUnableToConnectToServerAndDisableScrolling();

    /// <summary>The check could not get the catalogue: the message says whether the server was out of reach or answered with no catalogue.</summary>
    public void showServerDownMessageMainScreen() => V_2DUIManager.InstanceOrNull?.showMasterFileFailureMessage();

    /// <summary>
    /// The click action of an item of the offline menu that is not stored: while the monitor finds the
    /// server reachable, the message names what the last fetch got instead of a missing connection.
    /// </summary>
    public void showWhyItCannotOpen()
    {
        if (world.GetSingleton<V_ReadMasterFile>() is { InternetStatusLastCheck: true })
        {
            showServerDownMessageMainScreen();
        }
        else
        {
            showUnableToReachInternetMessageMainScreen();
        }
    }

    public void showServerHasBeenUpdatedMessage() => V_2DUIManager.InstanceOrNull?.showServerHasBeenUpdatedMessageMainMenu();

    private void SetName(string? name)
    {
        if (text is not null)
        {
            text.text = name ?? string.Empty;
        }
    }

    private void ShowKind(bool isVideo)
    {
        playIconVideo?.SetActive(isVideo);
        playIconImage?.SetActive(!isVideo);
    }

    /// <summary>Reads and decodes a stored picture; null, with a warning when the file is there, when it is missing or not a picture.</summary>
    private Picture? LoadPicture(string path)
    {
        if (world.PlatformOrNull?.Images is not { } codec)
        {
            return null;
        }

        Picture? picture = StoredPicture.Read(codec, path, out string? problem);
        if (problem is not null)
        {
            Logger.LogWarning("Could not read the thumbnail file \"{File}\": {Problem}; keeping the placeholder.", Path.GetFileName(path), problem);
        }

        return picture;
    }
}
