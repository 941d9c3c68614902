using System.Collections;
using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The detail screen of one item: thumbnail, name, running time, an optional web link, and the
/// actions on it (VR, magic window, download or delete, link, back, home). Each play and download
/// action has the catalogue checked against the server first; exactly one callback then runs.
/// </summary>
public class SelectedVideoMenu : Component
{
    public Image? backgroundImageTallThumbnail;

    public Button? playWithVRButton;

    public Button? playWithMobileButton;

    public Button? DownloadButton;

    public Button? BackButton;

    public Button? linkButton;

    public SceneObject? downloadIcon;

    public SceneObject? deleteIcon;

    /// <summary>Index in the item list of the item shown.</summary>
    public int index;

    // The callbacks last handed to the check before an action.
    public V_GameManager.databaseChangeDelegate? noInternet;
    public V_GameManager.databaseChangeDelegate? serverDown;
    public V_GameManager.databaseChangeDelegate? noDatabaseChange;
    public V_GameManager.databaseChangeDelegate? databseHasBeenUpdatedSameID;
    public V_GameManager.databaseChangeDelegate? databseHasBeenUpdatedDifferentID;
    public V_GameManager.databaseChangeDelegateParameter? databaseHasChangeFoundVideowithDifferentID;

    // Messages of this screen, only shown and hidden.
    public SceneObject? pleaseConnectToTheInternetMessage;
    public SceneObject? serverIsUnreachableMessage;
    public SceneObject? currentlyDownloadingOtherMediaMessage;
    public SceneObject? pleaseConnectToTheInternetMessageInDownloadBar;
    public SceneObject? connectionLostDuringDownload;
    public SceneObject? downloadingMessage;

    /// <summary>The item's downloaded file is missing or cannot be played.</summary>
    public SceneObject? downloadedCopyUnplayableMessage;

    /// <summary>The item has no address the app can play.</summary>
    public SceneObject? noPlayableAddressMessage;

    /// <summary>The item's web link was refused: its address is not an absolute http or https one.</summary>
    public SceneObject? linkRefusedMessage;

    /// <summary>Holds the quality dropdown: option 0 is 4K, option 1 is 2K.</summary>
    public SceneObject? qualityDropdown;

    /// <summary>The header that holds the title; its height follows the title.</summary>
    public SceneObject? headerContainer;

    public Label? videoName;

    public Label? runtime;

    /// <summary>
    /// Where a video left before its end starts when one of the two ways to watch it is tapped next: where
    /// it was left (chosen whenever the screen shows it) or from the beginning. Shown only for a video with
    /// a kept position.
    /// </summary>
    public SceneObject? resumeChoice;

    public Button? resumeButton;

    public Button? startOverButton;

    /// <summary>The resume choice's label; "{0}" stands for the time it was left at (m:ss, h:mm:ss from an hour).</summary>
    public string resumeLabelFormat = "Resume from {0}";

    /// <summary>Shown on the resume choice and on the start-over choice while each is the one chosen.</summary>
    public SceneObject? resumeChosenMark;

    public SceneObject? startOverChosenMark;

    /// <summary>The labels' colours: the chosen one's and the other one's.</summary>
    public Veltaro.Engine.Graphics.Color chosenInk = Veltaro.Engine.Graphics.Color.White;

    public Veltaro.Engine.Graphics.Color otherInk = Veltaro.Engine.Graphics.Color.White;

    private const float MarginWithoutRuntime = 11.455f;
    private const float MarginWithRuntime = 22.29f;
    private const float TitleBelowText = 10.505f;
    private const float HeaderAboveTitle = 41.9f;
    private const float LinkPadding = 11.455f;

    /// <summary>
    /// Seconds of world time the download button takes no tap after it was shown or turned into Download
    /// or Delete: the second click of a double click, or of a double tap on the list row that opened the
    /// screen, would otherwise act on the button's new meaning (delete a copy just downloaded, download
    /// again what was just deleted).
    /// </summary>
    public const double DownloadButtonSettleSeconds = 0.5;

    // The link box's width when its height was last worked out.
    private float linkLaidOutWidth = -1;

    // The header's width when the title was last laid out in it.
    private float headerLaidOutWidth = -1;

    private static V_2DUIManager? Menu => V_2DUIManager.InstanceOrNull;

    /// <summary>Fills the screen with the item at <paramref name="_index"/> and shows it, after the end of the frame.</summary>
    public IEnumerator populateInformationAndActivate(int _index)
    {
        yield return WaitForEndOfFrame.Instance;

        // A list still being built for a changed catalogue has not yet marked the downloaded items.
        V_2DUIManager.InstanceOrNull?.FinishMainListBuild();
        closeAllErrorMessages();
        currentlyDownloadingOtherMediaMessage?.SetActive(false);
        downloadingMessage?.SetActive(false);
        gameObject.SetActive(true);
        gameObject.GetComponentInChildren<VerticalLayout>()?.Rebuild();
        SettleDownloadButton();

        index = _index;
        var item = Item;
        shownUniqueID = item?.uniqueID;
        startOverChosen = false;
        ShowResumeChoice();
        if (item is null)
        {
            yield break;
        }

        if (item.shortThumbailSprite is not null && backgroundImageTallThumbnail is not null)
        {
            backgroundImageTallThumbnail.sprite = item.shortThumbailSprite;
        }

        downloadIcon?.SetActive(true);
        deleteIcon?.SetActive(false);
        showQualityDropdownIfRequirementsAreMet();
        pleaseConnectToTheInternetMessageInDownloadBar?.SetActive(false);
        if (videoName is not null)
        {
            videoName.text = item.videoName ?? string.Empty;
        }

        LayOutHeader(string.IsNullOrEmpty(item.runtime));
        if (runtime is not null)
        {
            runtime.text = string.IsNullOrEmpty(item.runtime) ? string.Empty : item.runtime;
            runtime.gameObject.SetActive(!string.IsNullOrEmpty(item.runtime));
        }

        SetDownloadLabel("Download");
        var downloads = V_DownloadManager.Instance;
        downloads?.progressBarContainer?.SetActive(false);
        SetDownloadInteractable(true);
        if (downloads is null || !downloads.currentlyDownloadingSomeMedia)
        {
            if (item.dataDownloadedToDevice)
            {
                ShowDownloadState(DownloadState.Stored);
            }
        }
        else if (downloads.currentIndexBeingDownloaded == index)
        {
            SetDownloadInteractable(false);
            downloadIcon?.SetActive(false);
            deleteIcon?.SetActive(false);
            downloads.progressBarContainer?.SetActive(true);
            SetDownloadLabel(string.Empty);

            // A download that waits for the connection is shown paused, as the screen showed it when it paused.
            downloadingMessage?.SetActive(!downloads.IsWaitingToRestart);
            connectionLostDuringDownload?.SetActive(downloads.IsWaitingToRestart);
        }
        else
        {
            downloadIcon?.SetActive(false);
            if (item.dataDownloadedToDevice)
            {
                deleteIcon?.SetActive(true);
                SetDownloadLabel("Delete");
            }
            else
            {
                deleteIcon?.SetActive(false);
                currentlyDownloadingOtherMediaMessage?.SetActive(true);
                SetDownloadLabel(string.Empty);
            }

            hideQualityDropdown();
        }

        FillLink(item.link);
        callCloseDropdownSecondScreenCo();
    }

    /// <summary>
    /// True when the media with <paramref name="uniqueID"/> is the one this screen shows and the person
    /// chose to start it over; the media manager asks as the video starts.
    /// </summary>
    public bool StartsOver(string? uniqueID) => startOverChosen && resumeChoice is { activeSelf: true } && uniqueID is not null && uniqueID == shownUniqueID;

    /// <summary>The resume choice: the next tap on a way to watch starts the video where it was left.</summary>
    public void chooseResume()
    {
        startOverChosen = false;
        ShowChosen();
    }

    /// <summary>The start-over choice: the next tap on a way to watch starts the video from its beginning.</summary>
    public void chooseStartOver()
    {
        startOverChosen = true;
        ShowChosen();
    }

    /// <summary>Refreshes the download button for the item shown.</summary>
    public void populateOnlineMode()
    {
        currentlyDownloadingOtherMediaMessage?.SetActive(false);
        hideQualityDropdown();
        closeAllErrorMessages();
        var item = Item;
        var downloads = V_DownloadManager.Instance;
        if (downloads is null || !downloads.currentlyDownloadingSomeMedia)
        {
            ShowDownloadState(item is not null && item.dataDownloadedToDevice ? DownloadState.Stored : DownloadState.NotStored);
        }
        else if (downloads.currentIndexBeingDownloaded == index)
        {
            SetDownloadInteractable(false);
            downloadIcon?.SetActive(false);
            deleteIcon?.SetActive(false);
            currentlyDownloadingOtherMediaMessage?.SetActive(false);
            SetDownloadLabel(string.Empty);
        }
        else
        {
            deleteIcon?.SetActive(false);
            currentlyDownloadingOtherMediaMessage?.SetActive(true);
            SetDownloadLabel(string.Empty);
        }
    }

    /// <summary>Called when a download ends, fails or is deleted.</summary>
    public void handleOnlyDownloadButtonPartOfConnection()
    {
        currentlyDownloadingOtherMediaMessage?.SetActive(false);
        pleaseConnectToTheInternetMessageInDownloadBar?.SetActive(false);
        populateOnlineMode();
    }

    /// <summary>
    /// Shows a state of a download on the download button, whichever item the screen holds: the manager
    /// reports the start and the wait for a lost connection this way, on every screen.
    /// </summary>
    public void ShowDownloadState(DownloadState state)
    {
        switch (state)
        {
            case DownloadState.Downloading:
                downloadIcon?.SetActive(false);
                deleteIcon?.SetActive(false);
                SetDownloadLabel(string.Empty);
                downloadingMessage?.SetActive(true);
                hideQualityDropdown();
                break;
            case DownloadState.WaitingForConnection:
                // Paused, not downloading: the button says where it paused, so the spinning note goes.
                SetDownloadInteractable(false);
                downloadingMessage?.SetActive(false);
                break;
            case DownloadState.Stored:
                SetDownloadInteractable(true);
                ShowDeleteLook();
                hideQualityDropdown();
                break;
            case DownloadState.NotStored:
                SetDownloadInteractable(true);
                SetDownloadLabel("Download");
                downloadIcon?.SetActive(true);
                deleteIcon?.SetActive(false);
                showQualityDropdownIfRequirementsAreMet();
                break;
        }
    }

    /// <summary>
    /// The download of the item at <paramref name="entryIndex"/> ended as <paramref name="state"/>: the
    /// screen shows that state when it holds that item; otherwise its button is refreshed for the item it
    /// holds (<see cref="handleOnlyDownloadButtonPartOfConnection"/>). Call it after the manager has noted
    /// that no download runs, since the refresh and the quality choice read that.
    /// </summary>
    public void ShowDownloadEnded(int entryIndex, DownloadState state)
    {
        if (index == entryIndex)
        {
            ShowDownloadState(state);
        }
        else
        {
            handleOnlyDownloadButtonPartOfConnection();
        }
    }

    /// <summary>Shows the quality choice only for a video, with no download running, on a device that plays 4K.</summary>
    public void showQualityDropdownIfRequirementsAreMet()
    {
        hideQualityDropdown();
        bool downloading = V_DownloadManager.Instance?.currentlyDownloadingSomeMedia == true;
        if (!downloading && V_MediaManager.Instance?.ableToPlay4K == true && Item?.isItAVideo == true)
        {
            qualityDropdown?.SetActive(true);
            callCloseDropdownSecondScreenCo();
        }
    }

    public void hideQualityDropdown() => qualityDropdown?.SetActive(false);

    public void callCloseDropdownSecondScreenCo()
    {
        if (gameObject.activeInHierarchy)
        {
            StartRoutine(closeDropdownSecondScreenCo());
        }
    }

    /// <summary>Closes the dropdown's open option list (the dropdown itself stays) after the end of the frame.</summary>
    public IEnumerator closeDropdownSecondScreenCo()
    {
        yield return WaitForEndOfFrame.Instance;
        if (qualityDropdown is { activeInHierarchy: true })
        {
            qualityDropdown.GetComponentInChildren<Dropdown>()?.Hide();
        }
    }

    public void closeAllErrorMessages()
    {
        connectionLostDuringDownload?.SetActive(false);
        pleaseConnectToTheInternetMessage?.SetActive(false);
        Menu?.serverHasBeenUpdated?.SetActive(false);
        serverIsUnreachableMessage?.SetActive(false);
        Menu?.playerFailedToPlayVideo?.SetActive(false);
        downloadedCopyUnplayableMessage?.SetActive(false);
        noPlayableAddressMessage?.SetActive(false);
        linkRefusedMessage?.SetActive(false);
    }

    /// <summary>The VR button.</summary>
    public void play3DMode()
    {
        var game = V_GameManager.Instance;
        if (game is not null)
        {
            CheckThen(game.transitionTo3DMode, game.transitionTo3DWithNewID);
        }
    }

    /// <summary>The magic-window button.</summary>
    public void play360VideoMagicWindow()
    {
        var game = V_GameManager.Instance;
        if (game is not null)
        {
            CheckThen(game.transitionfrom2DtoMagicWindow, game.transitionfrom2DtoMagicWindowWithNewID);
        }
    }

    /// <summary>The download button: downloads the item, or deletes it when it is stored.</summary>
    public void downloadVideoToViewOffLineMode() => CheckThen(downloadOrDeleteVideo, downloadOrDeleteVideoWithNewID);

    public void downloadOrDeleteVideoWithNewID(int newID)
    {
        index = newID;
        downloadOrDeleteVideo();
    }

    /// <summary>
    /// Downloads the item, or asks first and then deletes it when it is stored, as the download panel's
    /// trash does. The item is found again by its identity when the person confirms, since a catalogue
    /// rebuilt meanwhile renumbers the entries; one no longer stored by then is left alone.
    /// </summary>
    public void downloadOrDeleteVideo()
    {
        if (Item is not { dataDownloadedToDevice: true } item || Menu?.deleteConfirmation is not { } confirmation)
        {
            V_DownloadManager.Instance?.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(index);
            return;
        }

        string id = item.uniqueID ?? string.Empty;
        confirmation.AskToDelete(item.videoName, () =>
        {
            var game = V_GameManager.Instance;
            int now = game.findUniqueIDInDataList(id);
            if (now >= 0 && game.videoDataList[now].dataDownloadedToDevice)
            {
                V_DownloadManager.Instance?.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(now);
            }
        });
    }

    public void cantProceedBecauseThereIsNoInternet() => Menu?.selectedVideoMenu?.pleaseConnectToTheInternetMessage?.SetActive(true);

    public void cantProceedServerIsUnreachable() => serverIsUnreachableMessage?.SetActive(true);

    public void showServerHasBeenUpdatedMessage() => Menu?.serverHasBeenUpdated?.SetActive(true);

    public void showUnableToPlayVideoMessage() => Menu?.playerFailedToPlayVideo?.SetActive(true);

    public void showDownloadedCopyUnplayableMessage() => downloadedCopyUnplayableMessage?.SetActive(true);

    public void showNoPlayableAddressMessage() => noPlayableAddressMessage?.SetActive(true);

    /// <summary>The link button: opens the item's web link in the system browser.</summary>
    public void openLink()
    {
        string? url = Item?.link?.url;
        if (!Veltaro.Engine.Platform.WebAddress.TryParse(url, out _))
        {
            // Refused here, before the controller, so a bad address in the catalogue never reaches the browser.
            BrowserAddress.TryOpen(world, url, "item's link");
            linkRefusedMessage?.SetActive(true);
            return;
        }

        V_GameManager.Instance?.openUrlLink(url);
    }

    /// <summary>The back button: to the main list or, for an item opened from the download panel, back there.</summary>
    public void returnFromMediaScreen()
    {
        switch (V_GameManager.Instance?.currentAppState)
        {
            case V_GameManager.AppState.MenuScreen2:
                returnToMainVideoSelectionMenu();
                break;
            case V_GameManager.AppState.MenuScreen2FromDownload:
                Menu?.OpenDownloadMenu(false);
                break;
        }
    }

    /// <summary>Back to the main list where it was; the master file is fetched again.</summary>
    public void returnToMainVideoSelectionMenu() => ReturnToMainList(false);

    /// <summary>Home: back to the main list at its top; the master file is fetched again.</summary>
    public void returnToMainVideoSelectionMenuCalledFromHomeButton() => ReturnToMainList(true);

    protected override void Start()
    {
        Wire(playWithVRButton, play3DMode);
        Wire(playWithMobileButton, play360VideoMagicWindow);
        Wire(DownloadButton, downloadVideoToViewOffLineMode);
        if (BackButton is not null)
        {
            Wire(BackButton, returnFromMediaScreen);
        }

        Wire(linkButton, openLink);
        Wire(resumeButton, chooseResume);
        Wire(startOverButton, chooseStartOver);
    }

    protected override void Update()
    {
        if (DownloadButton is not null && settlingDownloadButton && world.Time >= downloadButtonSettlesAt)
        {
            settlingDownloadButton = false;
            DownloadButton.disabledColor = downloadButtonDisabledColor;
            ApplyDownloadInteractable();
        }
    }

    protected override void LateUpdate()
    {
        // The video was watched on (its position moved), to its end, or left the catalogue since the screen showed it.
        if (Positions is { } kept && kept.Version != resumeShownVersion)
        {
            float at = ResumePoint();
            if (at != resumeShownAtMs)
            {
                startOverChosen = false;
            }

            ShowResumeChoice();
        }

        // A window resized while the screen is shown wraps the link anew.
        if (linkButton?.gameObject is { activeInHierarchy: true, Rect: { } rect } && rect.size.X != linkLaidOutWidth)
        {
            LayOutLink();
        }

        // So does the title: a wider or narrower screen (a wide window's column) wraps it to other lines.
        if (headerContainer is { activeInHierarchy: true, Rect: { } header } && header.size.X != headerLaidOutWidth && Item is { } item)
        {
            LayOutHeader(string.IsNullOrEmpty(item.runtime));
            headerContainer.Parent?.GetComponent<VerticalLayout>()?.Rebuild();
        }
    }

    // The identity of the media the screen was filled with.
    private string? shownUniqueID;

    // The resume choice: what is chosen, and the positions' version and the time it shows.
    private bool startOverChosen;
    private int resumeShownVersion = -1;
    private float resumeShownAtMs;

    // Whether the screen's state wants the download button pressable; while it settles it is not, whatever this says.
    private bool downloadInteractableWanted = true;
    private bool settlingDownloadButton;
    private double downloadButtonSettlesAt;
    private Veltaro.Engine.Graphics.Color downloadButtonDisabledColor;

    private V_VideoData? Item
    {
        get
        {
            var list = V_GameManager.Instance?.videoDataList;
            return list is not null && index >= 0 && index < list.Count ? list[index] : null;
        }
    }

    private static void Wire(Button? button, Action action) => button?.AddListener(action);

    private PlaybackPositions? Positions => world.GetSingleton<V_MediaManager>()?.PositionsOrNull;

    /// <summary>Where the video shown was left, in milliseconds; 0 for a photo or a video without a kept position.</summary>
    private float ResumePoint() => Item is { isItAVideo: true } && Positions is { } kept ? kept.ResumePointMs(shownUniqueID) : 0;

    /// <summary>The resume choice shows for a video with a kept position, with its time; hidden otherwise.</summary>
    private void ShowResumeChoice()
    {
        if (resumeChoice is null)
        {
            return;
        }

        float at = ResumePoint();
        resumeShownVersion = Positions?.Version ?? -1;
        resumeShownAtMs = at;
        bool shown = at > 0;
        if (!shown)
        {
            startOverChosen = false;
        }

        if (resumeButton?.gameObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.text = shown ? string.Format(System.Globalization.CultureInfo.InvariantCulture, resumeLabelFormat, RunningTime.Format(at)) : string.Empty;
        }

        if (resumeChoice.activeSelf != shown)
        {
            resumeChoice.SetActive(shown);
            resumeChoice.Parent?.GetComponent<VerticalLayout>()?.Rebuild();
        }

        ShowChosen();
    }

    private void ShowChosen()
    {
        resumeChosenMark?.SetActive(!startOverChosen);
        startOverChosenMark?.SetActive(startOverChosen);
        SetInk(resumeButton, startOverChosen ? otherInk : chosenInk);
        SetInk(startOverButton, startOverChosen ? chosenInk : otherInk);

        static void SetInk(Button? button, Veltaro.Engine.Graphics.Color ink)
        {
            if (button?.gameObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.color = ink;
            }
        }
    }

    private static void ReturnToMainList(bool fromHome)
    {
        var menu = Menu;
        menu?.OpenMainButtonMenuCloseSelectedButtonMenu(fromHome);
        menu?.downloadCanvasUI.SetActive(false);
        V_GameManager.Instance?.ConnectToBackEndAndGetMetaData();
    }

    private void CheckThen(V_GameManager.databaseChangeDelegate proceed, V_GameManager.databaseChangeDelegateParameter proceedWithNewIndex)
    {
        var backend = V_ReadMasterFile.Instance;
        if (backend is null)
        {
            return;
        }

        // A message of an earlier attempt (a play that failed, a download refused) does not outlive the
        // person's next try: what this one meets shows afresh.
        closeAllErrorMessages();
        // The identity of the media this screen shows, not of whatever stands at its index now: a rebuilt
        // catalogue may have put another media there.
        string? idBefore = shownUniqueID ?? Item?.uniqueID;
        noInternet = cantProceedBecauseThereIsNoInternet;
        serverDown = cantProceedServerIsUnreachable;
        noDatabaseChange = proceed;
        databseHasBeenUpdatedSameID = proceed;
        databseHasBeenUpdatedDifferentID = showServerHasBeenUpdatedMessage;
        databaseHasChangeFoundVideowithDifferentID = proceedWithNewIndex;
        backend.checkStatusOfDatabaseBeforeAction(
            noInternet, serverDown, noDatabaseChange, databseHasBeenUpdatedSameID, databseHasBeenUpdatedDifferentID,
            databaseHasChangeFoundVideowithDifferentID, index, idBefore ?? string.Empty);
    }

    private void ShowDeleteLook()
    {
        downloadIcon?.SetActive(false);
        deleteIcon?.SetActive(true);
        SetDownloadLabel("Delete");
    }

    private void SetDownloadLabel(string label)
    {
        if (DownloadButton?.gameObject.GetComponentInChildren<Label>(includeInactive: true) is { } l && l.text != label)
        {
            l.text = label;
            if (label.Length > 0)
            {
                SettleDownloadButton();
            }
        }
    }

    private void SetDownloadInteractable(bool value)
    {
        downloadInteractableWanted = value;
        ApplyDownloadInteractable();
    }

    /// <summary>
    /// The download button takes no tap for <see cref="DownloadButtonSettleSeconds"/> from now. It keeps
    /// its normal look meanwhile: the pause is too short to be seen, only felt by a second click.
    /// </summary>
    private void SettleDownloadButton()
    {
        if (DownloadButton is null)
        {
            return;
        }

        if (!settlingDownloadButton)
        {
            downloadButtonDisabledColor = DownloadButton.disabledColor;
            settlingDownloadButton = true;
        }

        DownloadButton.disabledColor = downloadInteractableWanted ? DownloadButton.normalColor : downloadButtonDisabledColor;
        downloadButtonSettlesAt = world.Time + DownloadButtonSettleSeconds;
        ApplyDownloadInteractable();
    }

    private void ApplyDownloadInteractable()
    {
        if (DownloadButton is not null)
        {
            DownloadButton.interactable = downloadInteractableWanted && !settlingDownloadButton;
            if (settlingDownloadButton)
            {
                DownloadButton.disabledColor = downloadInteractableWanted ? DownloadButton.normalColor : downloadButtonDisabledColor;
            }
        }
    }

    /// <summary>The header grows with the title: a bottom margin for the running time, then fixed space above.</summary>
    private void LayOutHeader(bool noRuntime)
    {
        if (headerContainer?.Rect is not { } header || videoName?.gameObject.Rect is not { } title)
        {
            return;
        }

        float m = noRuntime ? MarginWithoutRuntime : MarginWithRuntime;
        videoName.margin = videoName.margin with { W = m };

        // Measure in a rectangle tall enough for every line, then give the title the height it needs.
        title.sizeDelta = title.sizeDelta with { Y = 10000 };
        float textHeight = videoName.Layout().Height;
        float h = m + textHeight + TitleBelowText;
        header.size = new Vector2(header.size.X, h + HeaderAboveTitle);
        title.sizeDelta = title.sizeDelta with { Y = h };
        title.anchoredPosition = new Vector2(title.anchoredPosition.X, (-0.5f * h) - HeaderAboveTitle);
        headerLaidOutWidth = header.size.X;
    }

    private void FillLink(V_VideoLink? link)
    {
        if (linkButton is null)
        {
            return;
        }

        if (link is null || link.isEmpty())
        {
            linkButton.gameObject.SetActive(false);
            return;
        }

        var label = linkButton.gameObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null)
        {
            label.text = link.text + "<sprite=0>";
        }

        linkButton.gameObject.SetActive(true);
        LayOutLink();
    }

    /// <summary>
    /// The link box is as tall as its text, one line or at most two (the label cuts a longer text with an
    /// ellipsis), measured at the width the screen's list gives the box.
    /// </summary>
    private void LayOutLink()
    {
        var box = linkButton?.gameObject;
        if (box?.Rect is not { } rect || box.GetComponentInChildren<Label>(includeInactive: true) is not { } label || label.gameObject.Rect is not { } labelRect)
        {
            return;
        }

        // A box shown just now has no width until the list lays it out; measured before, every word is a line.
        var list = box.Parent?.GetComponent<VerticalLayout>();
        list?.Rebuild();
        var saved = labelRect.sizeDelta;
        labelRect.sizeDelta = saved with { Y = 10000 };
        float textHeight = label.Layout().Height;
        labelRect.sizeDelta = saved;
        rect.size = new Vector2(rect.size.X, textHeight + LinkPadding + LinkPadding);
        linkLaidOutWidth = rect.size.X;
        list?.Rebuild();
    }
}
