/*
 * Rebuilds the main list from cached records when no media entries are loaded. Each category
 * record yields a button and a catalogue entry, then the same method runs for the items it names,
 * so media are reached only through a category. Entries and buttons refer to each other by list
 * index and object reference, which the opening and closing of categories relies on. The flat-list
 * rule runs last, as it works on the finished entries.
 */
using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

// The main list built from the cache: the buttons of the last catalogue, shown while no newer one has come.
public partial class V_2DUIManager
{
    /// <summary>Builds the main list and its entries from the cache when the app started without a server.</summary>
    public void populateMainMenuWithCacheButtons()
    {
        var game = Game;
        Logger.LogDebug("test1, populateMainMenuWithCacheButtons");
        Logger.LogDebug("test1, videoDataList.Count: {Count}", game.videoDataList.Count);
        Logger.LogDebug("test1, listOfCacheData.Count: {Count}", game.listOfCacheData.Count);
        Logger.LogDebug("test1, categoryCacheList.Count: {Count}", game.categoryCacheList.Count);
        // Media entries already present mean the list is not built again; the steps after this
        // block run either way.
        if (game.videoDataList.Count == 0)
        {
            for (int i = 0; i < game.categoryCacheList.Count; i++)
            {
                populateMainMenuWithCacheButton(i, true);
            }
        }

        ApplyFlatListRule();
        emptyButtonUsedToCalculateSizeOfUIAtStart.SetActive(false);
        noCatalogueHint?.SetActive(false);
    }

    /// <summary>Makes one button and one new catalogue entry from a cache record.</summary>
    public void populateMainMenuWithCacheButton(int index, bool isCategory)
    {
        var game = Game;
        var records = isCategory ? game.categoryCacheList : game.listOfCacheData;
        // An item lookup that gives an index outside the cache list ends here, so that item is
        // left out and its category keeps the rest.
        if (index < 0 || index >= records.Count)
        {
            return;
        }

        var record = records[index];
        var target = isCategory ? game.categoryDataList : game.videoDataList;
        // A media record counts only if its thumbnail path resolves under the data folder and the
        // file exists; categories skip this test.
        if (!isCategory && (!SafeDataPath.TryResolve(V_DownloadManager.DataFolder(world), record.shortThumbnailPath, out string thumbPath) || !File.Exists(thumbPath)))
        {
            return;
        }

        SceneObject template = isCategory ? categoryButtonTemplate.gameObject : mediaButtonTemplate.gameObject;
        var buttonObject = NewButton(template);
        var button = buttonObject.GetComponent<V_ButtonMainMenu>()!;
        button.populateFromCacheData(index);
        // The index the entry will get when added below: with 3 entries present it is 3. Items
        // added meanwhile go to the other list, so a category's count does not shift.
        button.videoIndexDatabase = target.Count;
        Logger.LogDebug("test1, videoIndexDatabase: {Index}", target.Count);

        // Stereo text is matched without regard to case or outer spaces, so " TopBottom " gives
        // TopBottom; null or unknown text gives None.
        var entry = new V_VideoData
        {
            videoName = record.videoName,
            link = record.link,
            versionNumber = record.versionNumber,
            isItAVideo = record.isItVideo,
            dataDownloadedToDevice = false,
            s_type = (record.stereo ?? string.Empty).ToLowerInvariant().Trim() switch
            {
                "topbottom" => V_VideoData.stereoType.TopBottom,
                "sidebyside" => V_VideoData.stereoType.SideBySide,
                _ => V_VideoData.stereoType.None,
            },
            referenceToButtonMainScreen = buttonObject,
        };
        if (!string.IsNullOrEmpty(record.UniqueID))
        {
            entry.uniqueID = record.UniqueID;
            entry.encodedVideoName = FileNames.encodeString(record.UniqueID);
        }
        else
        {
            entry.encodedVideoName = FileNames.encodeString(record.videoName ?? string.Empty);
        }

        if (isCategory)
        {
            Logger.LogDebug("test1, populateMainMenuWithCacheButton, category, {Name}", record.videoName ?? "");
            entry.itemIDs = record.itemIDs is null ? [] : [.. record.itemIDs];
            foreach (string id in entry.itemIDs)
            {
                populateMainMenuWithCacheButton(game.findUniqueIDInCacheList(id, false), false);
            }

            game.categoryDataList.Add(entry);
        }
        else
        {
            Logger.LogDebug("test1, populateMainMenuWithCacheButton, video, {Name}", record.videoName ?? "");
            entry.shortThumbailSprite = (button as V_VideoButtonMainMenu)?.thumbnail?.sprite;
            // Hidden until its category is opened or the flat-list rule shows it.
            buttonObject.SetActive(false);
            game.videoDataList.Add(entry);
        }
    }
}
