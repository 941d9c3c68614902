using Veltaro.App.App;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>
/// The search index: from each tag text (the master file's tags and the words of the name, lower-cased)
/// to the indexes of the items that carry it. Filled as the main list is built from the online catalogue.
/// </summary>
public class V_TagManager : Component
{
    /// <summary>Tag text to item indexes, in registration order; an index may occur twice in one list.</summary>
    public Dictionary<string, List<int>> tagToVideoRelationTable = [];

    /// <summary>The one tag index of the current world, or null before it is created.</summary>
    public static V_TagManager? Instance => World.CurrentOrNull?.GetSingleton<V_TagManager>();

    /// <summary>Registers the tags of the item that <paramref name="newVideo"/> shows.</summary>
    public void addInformationNewVideo(V_ButtonMainMenu newVideo)
    {
        var list = V_GameManager.Instance?.videoDataList;
        int index = newVideo.videoIndexDatabase;
        if (list is null || index < 0 || index >= list.Count || list[index].mediaTags is not { } tags)
        {
            return;
        }

        foreach (string tag in tags)
        {
            if (tagToVideoRelationTable.TryGetValue(tag, out var indexes))
            {
                indexes.Add(index);
            }
            else
            {
                tagToVideoRelationTable[tag] = [index];
            }
        }
    }

    /// <summary>
    /// Forgets every registration. The main list calls it before it registers a newly built catalogue:
    /// indexes of the previous one would point at other items, and a search would show them.
    /// </summary>
    public void clearTable() => tagToVideoRelationTable.Clear();

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }
}
