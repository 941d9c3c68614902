using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Diagnostics;
using Veltaro.App.Downloads;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Routines;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The portrait 2D menu: the splash screen, the main list of category and media buttons, the side
/// panel, the download panel's canvas, the search button and the main screen's messages. Builds the
/// main list from the catalogue (or the cache), opens and closes categories, moves between the main
/// list, the detail screen and the download panel, and keeps the scroll positions of both lists. The
/// main list's build from the catalogue, the list from the cache and the scrolling each have their own
/// file beside this one.
/// </summary>
/// <remarks>
/// Every reference below is set by the scene. Screen state is only ever the visibility of these
/// objects; the only objects created at run time are the catalogue buttons, copied from the templates.
/// </remarks>
public partial class V_2DUIManager : Component
{
    /// <summary>Content of the main list; every main-menu button is a child, shown top to bottom in child order.</summary>
    public SceneObject parentVideoButtonsMainMenu = null!;

    /// <summary>Template copied for each media button.</summary>
    public V_VideoButtonMainMenu mediaButtonTemplate = null!;

    /// <summary>Template copied for each category button.</summary>
    public V_CategoryButtonMainMenu categoryButtonTemplate = null!;

    public ScrollView scrollMenuButtonMainMenu = null!;

    public SelectedVideoMenu selectedVideoMenu = null!;

    public V_DownloadPanel DownloadPanel = null!;

    /// <summary>The canvas that holds the download panel.</summary>
    public SceneObject downloadCanvasUI = null!;

    /// <summary>The copies of media buttons shown in the download panel.</summary>
    public List<V_VideoButtonMainMenu> buttonList2DCopyusedInDownloads = [];

    /// <summary>Root of the whole 2D interface.</summary>
    public SceneObject UI_Base = null!;

    public MenuSubPanel subPanelMenu = null!;

    /// <summary>The search button; visible on the main list only.</summary>
    public SceneObject maginifiyingGlass = null!;

    public SceneObject mainUIPanel = null!;

    public SceneObject splashScreenPanel = null!;

    public SceneObject splashScreenPanelBlackCover = null!;

    /// <summary>Placeholder inside the main list, hidden once the list is built.</summary>
    public SceneObject emptyButtonUsedToCalculateSizeOfUIAtStart = null!;

    /// <summary>Over the detail screen's title; closes the quality dropdown's list.</summary>
    public SceneObject buttonCloseDropdownOnName = null!;

    public V_ButtonNameSizeController? ui_NameController;

    // Message panels, only shown and hidden.
    public SceneObject unableToReachServerMessageMainScreen = null!;

    public SceneObject mainMenuServerHasBeenUpdatedMessage = null!;

    public SceneObject serverHasBeenUpdated = null!;

    public SceneObject playerFailedToPlayVideo = null!;

    /// <summary>The note after a first back press on the main list that a second one soon after quits; the scene supplies it and its text.</summary>
    public PassingNote? exitHint;

    public string exitHintText = "";

    /// <summary>Says that another back press now quits; it goes by itself as the press is forgotten.</summary>
    public void showExitHint() => exitHint?.Show(exitHintText);

    /// <summary>Takes the note down: the press it speaks of was forgotten.</summary>
    public void hideExitHint() => exitHint?.gameObject.SetActive(false);

    /// <summary>The question asked before the download panel deletes stored media; without it they are deleted at once.</summary>
    public DeleteConfirmation? deleteConfirmation;

    public SceneObject loadingMessage = null!;

    public SceneObject mainMenuConnectionLost = null!;

    public SceneObject pleaseUpgradeRecomendedVersionMessage = null!;

    public SceneObject pleaseUpgradeMinimunVersionMessage = null!;

    /// <summary>The server answered, but with nothing the app can use as its catalogue.</summary>
    public SceneObject? catalogueUnavailableMessageMainScreen;

    /// <summary>In the main list, in place of the loading row, while there is no catalogue to show; offers to try again.</summary>
    public SceneObject? noCatalogueHint;

    private ILogger? logger;

    /// <summary>The one 2D menu manager of the current world.</summary>
    public static V_2DUIManager Instance =>
        World.Current.GetSingleton<V_2DUIManager>() ?? throw new InvalidOperationException("No V_2DUIManager in this world.");

    /// <summary>The 2D menu manager, or null when the world has none (yet).</summary>
    public static V_2DUIManager? InstanceOrNull => World.CurrentOrNull?.GetSingleton<V_2DUIManager>();

    private static V_GameManager Game => V_GameManager.Instance ?? throw new InvalidOperationException("The application controller is missing.");

    private ILogger Logger => logger ??= new LogHubLogger<V_2DUIManager>(world);

    /// <summary>Starts the three-second end of the splash screen; the controller calls it after the first answer.</summary>
    public void hideSplashScreen() => StartRoutine(hideSplashScreenCo());

    public IEnumerator hideSplashScreenCo()
    {
        yield return new WaitForSeconds(2);
        mainUIPanel.SetActive(true);
        StartRoutine(updateScrollMainWindowEndOfFrame(1));
        scrollMenuButtonMainMenu.gameObject.SetActive(false);
        bool fromVrHome = V_GameManager.Instance?.launchedFromDayDream == true;
        if (fromVrHome)
        {
            float yaw = Camera.main?.transform.eulerAngles.Y ?? 0;
            TurnAboutVertical(V_3DUIManager.Instance?.UI_Base, yaw);
            TurnAboutVertical(V_MediaManager.Instance?.videoSphere, yaw);
            TurnAboutVertical(V_MediaManager.Instance?.imageSphere, yaw);
            TurnAboutVertical(V_MediaManager.Instance?.videoSphere, -90);
            TurnAboutVertical(V_MediaManager.Instance?.imageSphere, -90);
            TurnAboutVertical(V_3DUIManager.Instance?.UI_Base, -90);
        }

        yield return new WaitForSeconds(1);
        scrollMenuButtonMainMenu.gameObject.SetActive(true);
        splashScreenPanel.SetActive(false);
        if (fromVrHome)
        {
            V_3DUIManager.Instance?.display3DMenu(0, true);
        }
    }

    /// <summary>Opens (isOpen false) or closes the items of a category after the end of the frame.</summary>
    public IEnumerator toggleSelectedItems(V_CategoryButtonMainMenu categoryButton, int index, bool isOpen)
    {
        yield return WaitForEndOfFrame.Instance;
        var game = Game;
        Logger.LogDebug("test1, categoryDataList.Count: {Count}", game.categoryDataList.Count);
        Logger.LogDebug("test1, index: {Index}", index);
        if (index >= 0 && index < game.categoryDataList.Count)
        {
            foreach (string id in game.categoryDataList[index].itemIDs)
            {
                game.findVideoInVideoDataList(id)?.referenceToButtonMainScreen?.SetActive(!isOpen);
            }
        }

        categoryButton.isCategoryOpen = !categoryButton.isCategoryOpen;
        categoryButton.ShowOpenIcons(categoryButton.isCategoryOpen);
    }

    /// <summary>Back to every category closed and the list at its top, after the end of the frame.</summary>
    public IEnumerator resetButtons()
    {
        yield return WaitForEndOfFrame.Instance;
        V_SearchFunction.Instance?.HideNoResults();
        var game = Game;
        foreach (var category in game.categoryDataList)
        {
            if (category.referenceToButtonMainScreen is { } b && b.GetComponent<V_CategoryButtonMainMenu>() is { } cb)
            {
                b.SetActive(true);
                cb.isCategoryOpen = false;
                cb.ShowOpenIcons(false);
            }
        }

        foreach (var item in game.videoDataList)
        {
            item.referenceToButtonMainScreen?.SetActive(false);
        }

        ApplyFlatListRule();
        scrollMenuButtonMainMenu.verticalNormalizedPosition = 1;
    }

    /// <summary>A media button was chosen: keep both scroll positions and fill the detail screen.</summary>
    public void closeMainButtonMenuOpenSelectedButtonMenu(int _index)
    {
        positionVertScrollMainPanel = scrollMenuButtonMainMenu.verticalNormalizedPosition;
        positionVertScrollDownloadPanel = DownloadScroll?.verticalNormalizedPosition ?? 1;
        StartRoutine(selectedVideoMenu.populateInformationAndActivate(_index));
    }

    /// <summary>Back to the main list from the detail screen; home (true) opens it at its top.</summary>
    public void OpenMainButtonMenuCloseSelectedButtonMenu(bool calledFromHomeButton)
    {
        scrollMenuButtonMainMenu.gameObject.SetActive(true);
        if (calledFromHomeButton)
        {
            StartRoutine(updateScrollMainWindowEndOfFrame(1));
        }

        selectedVideoMenu.gameObject.SetActive(false);
        var game = Game;
        game.prevAppState = game.currentAppState;
        game.currentAppState = V_GameManager.AppState.MenuScreen1;
        game.resetCouroutineForExit();
        maginifiyingGlass.SetActive(true);
        emptyButtonUsedToCalculateSizeOfUIAtStart.SetActive(false);
    }

    /// <summary>Shows the download panel; from the side panel (true) it opens at its top.</summary>
    public void OpenDownloadMenu(bool calledFromHamburgerMenu)
    {
        positionVertScrollMainPanel = scrollMenuButtonMainMenu.verticalNormalizedPosition;
        downloadCanvasUI.SetActive(true);
        selectedVideoMenu.gameObject.SetActive(false);
        V_SearchFunction.Instance?.hideFilteringUI();
        StartRoutine(enableOrDisableScrollDownloadPanelBasedOnNumberOfButtonsCo());
        if (calledFromHamburgerMenu)
        {
            StartRoutine(updateScrollDownloadWindowEndOfFrame(1));
        }
        else if (jumpToPositionDownloadPanel)
        {
            StartRoutine(updateScrollDownloadWindowEndOfFrame(positionVertScrollDownloadPanel));
        }

        var game = Game;
        game.prevAppState = game.currentAppState;
        game.currentAppState = V_GameManager.AppState.DownloadPanel;
        maginifiyingGlass.SetActive(false);
        game.ConnectToBackEndAndGetMetaData();
    }

    /// <summary>Slides the side panel in when it is out and out when it is in; a panel in motion is left alone.</summary>
    public void toggleSubPanel()
    {
        switch (subPanelMenu.currentState)
        {
            case MenuSubPanel.subMenuPanelState.seen:
                subPanelMenu.currentState = MenuSubPanel.subMenuPanelState.transitionOut;
                break;
            case MenuSubPanel.subMenuPanelState.notseen:
                subPanelMenu.currentState = MenuSubPanel.subMenuPanelState.transitionIn;
                break;
        }
    }

    public MenuSubPanel.subMenuPanelState getStatusOfSubPanel() => subPanelMenu.currentState;

    /// <summary>The menu button: slides the side panel and ends any search.</summary>
    public void openSubPanel()
    {
        toggleSubPanel();
        var game = Game;
        game.prevAppState = game.currentAppState;
        game.currentAppState = V_GameManager.AppState.DownloadPanel;
        V_SearchFunction.Instance?.cancelFiltering();
    }

    public void closeSubPanel()
    {
        if (subPanelMenu.currentState == MenuSubPanel.subMenuPanelState.seen)
        {
            subPanelMenu.currentState = MenuSubPanel.subMenuPanelState.transitionOut;
        }
    }

    public void showUnableToConnectToServerAndDisableScrolling()
    {
        catalogueUnavailableMessageMainScreen?.SetActive(false);
        unableToReachServerMessageMainScreen.SetActive(true);
    }

    /// <summary>
    /// Says why the latest fetch of the master file gave no catalogue: the server could not be reached, or
    /// it answered with an error or a text that is not a catalogue (then being offline is not the cause).
    /// One of the two messages shows, never both.
    /// </summary>
    public void showMasterFileFailureMessage()
    {
        var failure = world.GetSingleton<V_ReadMasterFile>()?.LastFetchFailure ?? MasterFetchFailure.NoAnswer;
        if (failure is MasterFetchFailure.ServerError or MasterFetchFailure.NotACatalogue && catalogueUnavailableMessageMainScreen is { } unavailable)
        {
            unableToReachServerMessageMainScreen.SetActive(false);
            unavailable.SetActive(true);
        }
        else
        {
            showUnableToConnectToServerAndDisableScrolling();
        }
    }

    /// <summary>
    /// No catalogue to show (a first start without a usable answer): the main list's loading row gives way
    /// to a hint that offers to try again, instead of turning for good.
    /// </summary>
    public void showNoCatalogueHint()
    {
        if (noCatalogueHint is null)
        {
            return;
        }

        emptyButtonUsedToCalculateSizeOfUIAtStart.SetActive(false);
        noCatalogueHint.SetActive(true);
    }

    /// <summary>Whether the main list shows the hint that there is no catalogue yet.</summary>
    public bool NoCatalogueHintShown => noCatalogueHint is { activeSelf: true };

    /// <summary>The hint's control: the loading row comes back while the master file is fetched again.</summary>
    public void tryAgainToGetTheCatalogue()
    {
        noCatalogueHint?.SetActive(false);
        emptyButtonUsedToCalculateSizeOfUIAtStart.SetActive(true);
        Game.ConnectToBackEndAndGetMetaData();
    }

    /// <summary>The main screen's message dialogs, the one drawn on top last.</summary>
    public IEnumerable<SceneObject> MessageDialogs =>
        new[]
        {
            unableToReachServerMessageMainScreen, catalogueUnavailableMessageMainScreen, mainMenuServerHasBeenUpdatedMessage,
            mainMenuConnectionLost, pleaseUpgradeRecomendedVersionMessage, pleaseUpgradeMinimunVersionMessage,
            world.GetSingleton<V_DownloadManager>()?.downloadProblemMessage?.gameObject, deleteConfirmation?.gameObject,
        }.OfType<SceneObject>().OrderBy(o => o.GetSiblingIndex());

    /// <summary>The back key closes the message dialog on top, as a phone's back key closes a dialog; false when none shows.</summary>
    public bool closeTopMessage()
    {
        if (MessageDialogs.LastOrDefault(o => o.activeInHierarchy) is { } top)
        {
            top.SetActive(false);
            return true;
        }

        return false;
    }

    public void hideUnableToConnectToServerAndEnableScrolling() => unableToReachServerMessageMainScreen.SetActive(false);

    /// <summary>Takes away the messages that said the catalogue could not be had, once it has come.</summary>
    public void hideMasterFileFailureMessages()
    {
        unableToReachServerMessageMainScreen.SetActive(false);
        catalogueUnavailableMessageMainScreen?.SetActive(false);
    }

    public void showServerHasBeenUpdatedMessageMainMenu() => mainMenuServerHasBeenUpdatedMessage.SetActive(true);

    /// <summary>The download panel's delete-all control: asks first, and deletes every download when the person confirms.</summary>
    public void askToDeleteAllDownloadedVideos()
    {
        if (deleteConfirmation is null)
        {
            deleteAllDownloadedVideos();
            return;
        }

        deleteConfirmation.AskToDeleteAll(deleteAllDownloadedVideos);
    }

    /// <summary>Deletes every download; indexes are collected first because each deletion shortens the list.</summary>
    public void deleteAllDownloadedVideos()
    {
        // Entry after entry, each delete in its own stop-safe order (destroyDownloadedData): a stop here
        // leaves the entries before deleted and the rest stored, which the next start takes as it is.
        var indexes = buttonList2DCopyusedInDownloads.Select(b => b.videoIndexDatabase).ToList();
        foreach (int index in indexes)
        {
            V_DownloadManager.Instance?.destroyDownloadedData(index);
        }
    }

    /// <summary>
    /// Takes every copy out of the download panel and destroys it, with any row of the panel that the
    /// list lost track of. A catalogue rebuild does this with the buttons the copies were made from:
    /// the rebuilt list's matching makes one copy per stored download again, on the new indexes.
    /// </summary>
    public void RemoveAllDownloadCopies()
    {
        foreach (var copy in buttonList2DCopyusedInDownloads)
        {
            world.Destroy(copy.gameObject);
        }

        buttonList2DCopyusedInDownloads.Clear();
        if (DownloadPanel?.downloadedMediaPanelParent is { } rows)
        {
            foreach (var row in rows.Children)
            {
                if (!row.IsPendingDestroy && row.GetComponent<V_VideoButtonMainMenu>() is not null)
                {
                    world.Destroy(row);
                }
            }
        }

        DownloadPanel?.removeItemFromDownloads();
    }

    /// <summary>Takes one copy out of the download panel and destroys it.</summary>
    public void RemoveDownloadCopy(V_VideoButtonMainMenu copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        buttonList2DCopyusedInDownloads.Remove(copy);
        world.Destroy(copy.gameObject);
        DownloadPanel?.removeItemFromDownloads();
    }

    /// <summary>
    /// Gives the media entry at <paramref name="index"/> a button that the main list does not show, kept
    /// hidden beside the templates: for a stored download whose item no category lists, or that the
    /// catalogue no longer has. The download panel copies it, so such a download can still be seen,
    /// played and deleted there. The button goes with the catalogue, as every other one.
    /// </summary>
    public V_VideoButtonMainMenu? MakeOffListButton(int index)
    {
        var list = Game.videoDataList;
        if (index < 0 || index >= list.Count)
        {
            return null;
        }

        var template = mediaButtonTemplate.gameObject;
        var buttonObject = world.Instantiate(template, template.Parent);
        buttonObject.SetActive(false);
        var button = buttonObject.GetComponent<V_VideoButtonMainMenu>()!;
        button.videoIndexDatabase = index;
        button.populateFields(index);
        list[index].referenceToButtonMainScreen = buttonObject;
        return button;
    }

    protected override void Awake()
    {
        if (InstanceOrNull is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }

    private void RebuildDownloadLayout() => DownloadPanel?.downloadedMediaPanelParent?.GetComponent<VerticalLayout>()?.Rebuild();

    private SceneObject NewButton(SceneObject template)
    {
        var copy = world.Instantiate(template, parentVideoButtonsMainMenu);
        copy.Transform.localScale = Vector3.One;
        copy.Transform.localPosition = Vector3.Zero;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>One category without a name: its button is hidden and the menu is a flat list of every item.</summary>
    private static void ApplyFlatListRule()
    {
        var game = Game;
        if (game.categoryDataList.Count != 1 || !string.IsNullOrEmpty(game.categoryDataList[0].videoName))
        {
            return;
        }

        game.categoryDataList[0].referenceToButtonMainScreen?.SetActive(false);
        foreach (var item in game.videoDataList)
        {
            item.referenceToButtonMainScreen?.SetActive(true);
        }
    }

    private static void TurnAboutVertical(SceneObject? o, float degrees)
    {
        if (o is not null)
        {
            o.Transform.localRotation = Quat.Multiply(o.Transform.localRotation, Quat.AngleAxis(degrees, Vector3.UnitY));
        }
    }
}
