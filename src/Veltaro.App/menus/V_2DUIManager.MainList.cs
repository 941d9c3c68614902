using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Menus;

// The main list built from the catalogue: category and media buttons copied from the templates, made a
// share per frame within a time budget so a large catalogue does not freeze the menu.
public partial class V_2DUIManager
{
    /// <summary>
    /// How long one frame's share of the list build may run. A long catalogue is built over several
    /// frames, so the window keeps drawing; the buttons are the same and in the same order.
    /// </summary>
    public TimeSpan mainListStepBudget = TimeSpan.FromMilliseconds(5);

    /// <summary>Buttons made in each frame before the budget is looked at, so that a short catalogue is built in one.</summary>
    public int mainListButtonsPerStepAtLeast = 100;

    /// <summary>
    /// What the list build measures its shares with: the world's <see cref="TimeProvider"/> service when
    /// one is set, else the machine's. The world's clock cannot tell, as it stands still within a frame.
    /// </summary>
    private TimeProvider WorkClock => world.TryGetService<TimeProvider>() ?? TimeProvider.System;

    /// <summary>
    /// Starts building the main list from the online catalogue (<see cref="populateMainMenuButtons"/>); a
    /// build still under way for an older catalogue is dropped first, as two would interleave their buttons.
    /// </summary>
    public void StartMainListBuild()
    {
        noCatalogueHint?.SetActive(false);
        StopRoutine(mainListRoutine);
        mainListBuild = null;
        mainListRoutine = StartRoutine(populateMainMenuButtons());
    }

    /// <summary>
    /// Makes the rest of a list build under way at once, with its closing steps, so that what they mark
    /// (the downloaded items) is known now; nothing when no build is under way.
    /// </summary>
    public void FinishMainListBuild()
    {
        if (mainListBuild is { Closed: false } build)
        {
            build.Run(budgeted: false);
            Close(build);
        }
    }

    /// <summary>
    /// Builds the main list from the online catalogue; the controller starts it after each assembly. The
    /// work is shared out over frames (<see cref="mainListStepBudget"/>); a category whose items are not
    /// all made yet stays hidden until they are, so an open category never misses a button.
    /// </summary>
    public IEnumerator populateMainMenuButtons()
    {
        yield return WaitForEndOfFrame.Instance;
        emptyButtonUsedToCalculateSizeOfUIAtStart.SetActive(false);

        // The index is rebuilt with the list: indexes kept from the previous catalogue would name other items.
        V_TagManager.Instance?.clearTable();
        V_SearchFunction.Instance?.HideNoResults();
        var build = mainListBuild = new MainListBuild(this, Game);
        while (!build.Run(budgeted: true))
        {
            yield return WaitForEndOfFrame.Instance;
            if (build.Closed)
            {
                // Finished at once in the meantime.
                yield break;
            }
        }

        Close(build);
    }

    // The closing steps of a build, in the frame its last button was made.
    private void Close(MainListBuild build)
    {
        build.Closed = true;
        if (mainListBuild == build)
        {
            mainListBuild = null;
        }

        var clock = WorkClock;
        long start = clock.GetTimestamp();
        ApplyFlatListRule();
        Logger.LogDebug("test3, added videos, no adding downloads");
        Game.checkWhichButtonsHaveAlreadyBeenDownloadedAndAddSymbolToThem();
        build.AddToLastShare(clock.GetElapsedTime(start));
        Logger.LogInformation("Main list built: {Buttons} buttons filled over {Frames} frame(s), the longest share {LongestMs:F1} ms", build.Buttons, build.Frames, build.Longest.TotalMilliseconds);
    }

    /// <summary>Makes or refreshes the button of one entry; a category then does the same for its items.</summary>
    public void populateMainMenuButton(int index, bool isCategory)
    {
        var game = Game;
        var list = isCategory ? game.categoryDataList : game.videoDataList;
        if (MakeMainMenuButton(index, isCategory, null) is null || !isCategory)
        {
            return;
        }

        foreach (string id in list[index].itemIDs.ToArray())
        {
            populateMainMenuButton(game.findUniqueIDInDataList(id, false), false);
        }
    }

    /// <summary>
    /// Makes or refreshes the button of one entry, without its items; null for an index outside the list
    /// (an ID of a category that names no item). During a list build (<paramref name="itemIndex"/> given)
    /// stored thumbnails are left to the thumbnail loader.
    /// </summary>
    private SceneObject? MakeMainMenuButton(int index, bool isCategory, Dictionary<string, int>? itemIndex)
    {
        var game = Game;
        var list = isCategory ? game.categoryDataList : game.videoDataList;
        if (index < 0 || index >= list.Count)
        {
            return null;
        }

        var entry = list[index];
        var buttonObject = entry.referenceToButtonMainScreen;
        if (buttonObject is null || buttonObject.IsDestroyed || buttonObject.IsPendingDestroy)
        {
            SceneObject template = isCategory ? categoryButtonTemplate.gameObject : mediaButtonTemplate.gameObject;
            buttonObject = NewButton(template);
        }

        var button = buttonObject.GetComponent<V_ButtonMainMenu>()!;
        button.videoIndexDatabase = index;
        var media = itemIndex is not null ? button as V_VideoButtonMainMenu : null;
        if (media is not null)
        {
            media.leaveStoredThumbnailToLoader = true;
        }

        button.populateFields(index);
        if (media is not null)
        {
            media.leaveStoredThumbnailToLoader = false;
        }

        entry.referenceToButtonMainScreen = buttonObject;
        if (!isCategory)
        {
            V_TagManager.Instance?.addInformationNewVideo(button);
            buttonObject.SetActive(false);
        }

        return buttonObject;
    }

    /// <summary>The index of the first entry with each identity, as <c>findUniqueIDInDataList</c> gives it.</summary>
    private static Dictionary<string, int> FirstIndexById(List<V_VideoData> entries)
    {
        var table = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].uniqueID is { } id)
            {
                table.TryAdd(id, i);
            }
        }

        return table;
    }

    // The list build under way, if any, and its routine.
    private MainListBuild? mainListBuild;

    private RoutineHandle? mainListRoutine;

    /// <summary>
    /// A list build under way: where it stands (the category and the item it reached), so that the rest
    /// is made in a later frame or at once. Each frame's share stops once it has made enough buttons and
    /// spent its budget, and runs as a stretch without collections (the collector runs as a share begins,
    /// with only the previous share's buttons to move).
    /// </summary>
    private sealed class MainListBuild
    {
        private readonly V_2DUIManager menus;
        private readonly V_GameManager game;

        // Each category looks its items up by identity; one table for the whole list keeps a long
        // catalogue from scanning the item list once per member.
        private readonly Dictionary<string, int> itemIndex;
        private readonly int entries;
        private readonly TimeProvider clock;
        private int category;
        private string[]? ids;
        private int item;
        private SceneObject? categoryButton;
        private bool categoryShown;
        private TimeSpan lastShare;
        private int frame = -1;

        public MainListBuild(V_2DUIManager menus, V_GameManager game)
        {
            this.menus = menus;
            this.game = game;
            clock = menus.WorkClock;
            itemIndex = FirstIndexById(game.videoDataList);
            entries = game.categoryDataList.Count + game.videoDataList.Count;
        }

        /// <summary>Buttons filled so far (an item in two categories is filled twice).</summary>
        public int Buttons { get; private set; }

        /// <summary>Frames the build has run in so far.</summary>
        public int Frames { get; private set; }

        /// <summary>The longest frame's share so far.</summary>
        public TimeSpan Longest { get; private set; }

        /// <summary>Set once the closing steps have run, or when the build failed (it is not taken up again).</summary>
        public bool Closed { get; set; }

        /// <summary>Makes buttons until the share is spent (when <paramref name="budgeted"/>) or every one is made; true when every one is.</summary>
        public bool Run(bool budgeted)
        {
            long start = clock.GetTimestamp();
            int made = 0;
            if (frame != menus.world.FrameCount)
            {
                frame = menus.world.FrameCount;
                Frames++;
                lastShare = TimeSpan.Zero;
            }

            using var burst = AllocationBurst.Begin(BurstBytes(Math.Max(entries - Buttons, 0)));
            try
            {
                while (true)
                {
                    bool spent = budgeted && made >= menus.mainListButtonsPerStepAtLeast && clock.GetElapsedTime(start) >= menus.mainListStepBudget;
                    if (ids is null)
                    {
                        if (category >= game.categoryDataList.Count)
                        {
                            return true;
                        }

                        if (spent)
                        {
                            return false;
                        }

                        categoryButton = menus.MakeMainMenuButton(category, true, itemIndex);
                        categoryShown = categoryButton?.activeSelf ?? false;
                        ids = game.categoryDataList[category].itemIDs.ToArray();
                        item = 0;
                        made += Count(categoryButton);
                    }
                    else if (item < ids.Length)
                    {
                        if (spent)
                        {
                            // Until its last item is made, the category cannot be opened.
                            categoryButton?.SetActive(false);
                            return false;
                        }

                        int index = ids[item++] is { } id && itemIndex.TryGetValue(id, out int found) ? found : -1;
                        made += Count(menus.MakeMainMenuButton(index, false, itemIndex));
                    }
                    else
                    {
                        if (categoryShown && categoryButton is { IsDestroyed: false, activeSelf: false })
                        {
                            categoryButton.SetActive(true);
                        }

                        ids = null;
                        categoryButton = null;
                        category++;
                    }
                }
            }
            catch
            {
                // A build that failed is not taken up again (its routine has stopped with the error).
                Closed = true;
                throw;
            }
            finally
            {
                AddToLastShare(clock.GetElapsedTime(start));
            }
        }

        /// <summary>Counts work of the build into the share of the frame it last ran in.</summary>
        public void AddToLastShare(TimeSpan more)
        {
            lastShare += more;
            Longest = lastShare > Longest ? lastShare : Longest;
        }

        // About what making the buttons of a list allocates: 11 MB for 1,050 entries, measured, with room to spare.
        private static long BurstBytes(int entries) => (4L << 20) + (entries * 16L * 1024);

        private int Count(SceneObject? button)
        {
            if (button is null)
            {
                return 0;
            }

            Buttons++;
            return 1;
        }
    }
}
