/*
 * Builds the main-menu list as one button object per category and media entry, from the online
 * catalogue or from cached records, and switches the splash screen, the server message and the
 * side panel. Both builders walk the categories and call themselves for each item ID, so a
 * category's button is created before those of its items. The entries live in lists held by
 * V_GameManager: each built entry refers to its button, and a media button stores the index of its
 * entry. Awake must have registered the component before Instance can be read.
 */
using System.Collections;
using Veltaro.App.App;
using Veltaro.App.App.Seams;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Menus;

/// <summary>
/// STAND-IN for the 2D menu manager, built with the menus. Keeps what the controller calls: the list
/// building (one plain button object per entry, in category order), the splash screen's end, the
/// server-unreachable message, the side-panel state and the screen changes the back key makes.
/// </summary>
public sealed class V_2DUIManager : Component
{
    public readonly SeamCalls seamCalls = new();

    /// <summary>
    /// These panels may stay unset; the code that switches them skips a null one.
    /// </summary>
    public SceneObject? splashScreenPanel;
    public SceneObject? mainUIPanel;
    public SceneObject? unableToReachServerMessageMainScreen;
    public SceneObject? pleaseUpgradeRecomendedVersionMessage;
    public SceneObject? pleaseUpgradeMinimunVersionMessage;

    /// <summary>The content object of the main list; every main-menu button is a child of it.</summary>
    public SceneObject parentVideoButtonsMainMenu = null!;

    /// <summary>
    /// Must be assigned before use: toggleSubPanel and getStatusOfSubPanel, for example, read
    /// subPanelMenu without a null check.
    /// </summary>
    public SelectedVideoMenu selectedVideoMenu = null!;
    public V_DownloadPanel DownloadPanel = null!;
    public MenuSubPanel subPanelMenu = null!;
    public List<V_VideoButtonMainMenu> buttonList2DCopyusedInDownloads = [];

    public static V_2DUIManager Instance =>
        World.Current.GetSingleton<V_2DUIManager>() ?? throw new InvalidOperationException("No V_2DUIManager in this world.");

    /// <summary>Builds the main list from the online catalogue at the end of the frame, then marks the downloads.</summary>
    public IEnumerator populateMainMenuButtons()
    {
        yield return WaitForEndOfFrame.Instance;
        seamCalls.Add(nameof(populateMainMenuButtons));
        var game = V_GameManager.Instance;
        for (int i = 0; i < game.categoryDataList.Count; i++)
        {
            populateMainMenuButton(i, true);
        }

        game.checkWhichButtonsHaveAlreadyBeenDownloadedAndAddSymbolToThem();
    }

    /// <summary>
    /// The index counts in categoryDataList or videoDataList, as isCategory selects. Running it
    /// again over the same entries reuses their buttons.
    /// </summary>
    public void populateMainMenuButton(int index, bool isCategory)
    {
        var game = V_GameManager.Instance;
        List<V_VideoData> list = isCategory ? game.categoryDataList : game.videoDataList;
        // The index may come straight from an ID lookup, so one outside the list ends here without
        // a button.
        if (index < 0 || index >= list.Count)
        {
            return;
        }

        V_VideoData entry = list[index];
        // An item listed in two categories gets one button, placed where its first category lists
        // it.
        if (entry.referenceToButtonMainScreen is null)
        {
            SceneObject button = parentVideoButtonsMainMenu.CreateChild(isCategory ? "CategoryButton" : "MediaButton");
            if (!isCategory)
            {
                button.AddComponent<V_VideoButtonMainMenu>();
            }

            entry.referenceToButtonMainScreen = button;
        }

        // Done for reused buttons too, so the stored index follows the entry's present place in
        // the list.
        if (entry.referenceToButtonMainScreen.GetComponent<V_VideoButtonMainMenu>() is { } media)
        {
            media.videoIndexDatabase = index;
        }

        // Media buttons are left inactive, reused ones included. Returning here also ends the
        // recursion, which goes no deeper than category, then item.
        if (!isCategory)
        {
            entry.referenceToButtonMainScreen.SetActive(false);
            return;
        }

        foreach (string id in entry.itemIDs)
        {
            populateMainMenuButton(game.findUniqueIDInDataList(id, false), false);
        }
    }

    /// <summary>Builds catalogue entries and buttons from the cache; an item without its thumbnail file is left out.</summary>
    public void populateMainMenuWithCacheButtons()
    {
        seamCalls.Add(nameof(populateMainMenuWithCacheButtons));
        var game = V_GameManager.Instance;
        // The cache build appends to the lists, so it runs only while no items are loaded.
        if (game.videoDataList.Count != 0)
        {
            return;
        }

        for (int i = 0; i < game.categoryCacheList.Count; i++)
        {
            populateMainMenuWithCacheButton(i, true);
        }
    }

    /// <summary>
    /// The index counts in the cache records, not in the catalogue lists being filled; skipped
    /// records make the two differ.
    /// </summary>
    public void populateMainMenuWithCacheButton(int index, bool isCategory)
    {
        var game = V_GameManager.Instance;
        List<V_CacheVideoData> records = isCategory ? game.categoryCacheList : game.listOfCacheData;
        if (index < 0 || index >= records.Count)
        {
            return;
        }

        V_CacheVideoData record = records[index];
        if (!isCategory && (!game.Store.TryResolve(record.shortThumbnailPath, out string thumbnail) || !File.Exists(thumbnail)))
        {
            return;
        }

        SceneObject button = parentVideoButtonsMainMenu.CreateChild(isCategory ? "CategoryButton" : "MediaButton");
        if (isCategory)
        {
            V_VideoData category = CatalogueConverter.FromCacheCategory(record);
            category.referenceToButtonMainScreen = button;
            // The items are built first, but the category is added below even when each of them
            // was skipped.
            foreach (string id in category.itemIDs)
            {
                populateMainMenuWithCacheButton(game.findUniqueIDInCacheList(id, false), false);
            }

            game.categoryDataList.Add(category);
            return;
        }

        // Count is read before the item is added, so it equals the place the item is about to
        // take: with 4 items loaded, the new one gets index 4. Nothing may be added to the list in
        // between.
        button.AddComponent<V_VideoButtonMainMenu>().videoIndexDatabase = game.videoDataList.Count;
        V_VideoData item = CatalogueConverter.FromCacheItem(record);
        item.referenceToButtonMainScreen = button;
        button.SetActive(false);
        game.videoDataList.Add(item);
    }

    /// <summary>Shows the main screen after 2 seconds and removes the splash screen 1 second later.</summary>
    public void hideSplashScreen()
    {
        seamCalls.Add(nameof(hideSplashScreen));
        StartRoutine(hideSplashScreenCo());
    }

    /// <summary>
    /// The main panel becomes active under a splash screen that is still there, so the two overlap
    /// for 1 second and the splash goes 3 seconds after the start.
    /// </summary>
    public IEnumerator hideSplashScreenCo()
    {
        yield return new WaitForSeconds(2);
        mainUIPanel?.SetActive(true);
        yield return new WaitForSeconds(1);
        splashScreenPanel?.SetActive(false);
    }

    public void showUnableToConnectToServerAndDisableScrolling()
    {
        seamCalls.Add(nameof(showUnableToConnectToServerAndDisableScrolling));
        unableToReachServerMessageMainScreen?.SetActive(true);
    }

    public void hideUnableToConnectToServerAndEnableScrolling() => unableToReachServerMessageMainScreen?.SetActive(false);

    public MenuSubPanel.subMenuPanelState getStatusOfSubPanel() => subPanelMenu.currentState;

    /// <summary>An open panel starts closing, a closed one opening; a panel in motion is left alone.</summary>
    public void toggleSubPanel()
    {
        seamCalls.Add(nameof(toggleSubPanel));
        subPanelMenu.currentState = subPanelMenu.currentState switch
        {
            MenuSubPanel.subMenuPanelState.seen => MenuSubPanel.subMenuPanelState.transitionOut,
            MenuSubPanel.subMenuPanelState.notseen => MenuSubPanel.subMenuPanelState.transitionIn,
            var moving => moving,
        };
    }

    /// <summary>
    /// The argument only changes the recorded text; the state change and the fetch are the same for
    /// both values.
    /// </summary>
    public void OpenDownloadMenu(bool calledFromHamburgerMenu)
    {
        seamCalls.Add(nameof(OpenDownloadMenu) + "(" + (calledFromHamburgerMenu ? "true" : "false") + ")");
        V_GameManager.Instance.SetAppState(V_GameManager.AppState.DownloadPanel);
        V_GameManager.Instance.ConnectToBackEndAndGetMetaData();
    }

    public void call_updateDownloadScrollToTop() => seamCalls.Add(nameof(call_updateDownloadScrollToTop));

    protected override void Awake()
    {
        // The first instance to awake stays registered; a later one leaves it in place.
        if (world.GetSingleton<V_2DUIManager>() is null)
        {
            world.SetSingleton(this);
        }
    }
}
