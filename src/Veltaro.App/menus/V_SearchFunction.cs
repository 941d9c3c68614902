using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The search bar of the main list: narrows the list to the items whose tags contain the typed text,
/// as one flat list without categories, and restores the normal list when the search ends.
/// </summary>
public class V_SearchFunction : Component
{
    public const string FilterPrefix = "Filtering by: ";

    /// <summary>The text field holding the query; the search bar is open while it is shown.</summary>
    public InputField inputFilterQuery = null!;

    /// <summary>The control that ends the search.</summary>
    public SceneObject closeButton = null!;

    /// <summary>The bar that shows the active filter, and the label inside it.</summary>
    public SceneObject filteringMessage = null!;

    public Label message = null!;

    /// <summary>The row the list shows in place of results when a search finds nothing, and its label.</summary>
    public SceneObject? noResultsMessage;

    public Label? noResultsText;

    /// <summary>The one search component of the current world, or null before it is created.</summary>
    public static V_SearchFunction? Instance => World.CurrentOrNull?.GetSingleton<V_SearchFunction>();

    /// <summary>True while the search bar is open.</summary>
    public bool IsOpen => inputFilterQuery.gameObject.activeSelf;

    /// <summary>The search button: opens the bar and focuses the field, or hides it (the filter stays).</summary>
    public void toggleFilterBar()
    {
        message.text = FilterPrefix + inputFilterQuery.text;
        if (IsOpen)
        {
            SetBarShown(false);
            return;
        }

        SetBarShown(true);
        EventSystem.current?.SetFocus(inputFilterQuery);
    }

    /// <summary>Shows only the items with a tag containing the query (lower-cased, trimmed).</summary>
    public void filterByCurrentWord()
    {
        var game = V_GameManager.Instance;
        if (game is null)
        {
            return;
        }

        foreach (var category in game.categoryDataList)
        {
            category.referenceToButtonMainScreen?.SetActive(false);
        }

        foreach (var item in game.videoDataList)
        {
            item.referenceToButtonMainScreen?.SetActive(false);
        }

        string query = inputFilterQuery.text.ToLowerInvariant().Trim();
        int shown = 0;
        var table = V_TagManager.Instance?.tagToVideoRelationTable;
        if (table is not null)
        {
            foreach (var (tag, indexes) in table)
            {
                if (!tag.Contains(query, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (int index in indexes)
                {
                    if (index < 0 || index >= game.videoDataList.Count)
                    {
                        continue;
                    }

                    var item = game.videoDataList[index];
                    var button = item.referenceToButtonMainScreen;
                    if (button is null || button.activeSelf)
                    {
                        continue;
                    }

                    if (item.DataUpdatedFromBackEnd || item.dataDownloadedToDevice)
                    {
                        button.SetActive(true);
                        shown++;
                    }
                }
            }
        }

        filteringMessage.SetActive(true);
        message.text = FilterPrefix + inputFilterQuery.text;
        ShowNoResults(shown == 0);
    }

    /// <summary>What the list says when a search finds nothing: the tag as typed, without its outer spaces.</summary>
    public static string NoResultsFor(string typed) => "No media tagged “" + typed.Trim() + "”";

    /// <summary>Takes the no-results row away; the list calls it whenever it shows its normal buttons again.</summary>
    public void HideNoResults() => noResultsMessage?.SetActive(false);

    /// <summary>Ends the search when the query has been emptied.</summary>
    public void checkIfEmpty()
    {
        if (inputFilterQuery.text.Length == 0)
        {
            cancelFiltering();
        }
    }

    /// <summary>The close button: empties the query, closes the bar and brings back the closed, scrolled-up list.</summary>
    public void cancelFiltering()
    {
        if (!IsOpen)
        {
            return;
        }

        inputFilterQuery.SetTextWithoutNotify(string.Empty);
        SetBarShown(false);
        HideNoResults();
        message.text = FilterPrefix;
        if (V_2DUIManager.InstanceOrNull is { } menu)
        {
            StartRoutine(menu.resetButtons());
            menu.call_updateScrollToTop();
        }
    }

    public void hideFilteringUI() => V_2DUIManager.InstanceOrNull?.maginifiyingGlass.SetActive(false);

    public void showFilteringUI() => V_2DUIManager.InstanceOrNull?.maginifiyingGlass.SetActive(true);

    /// <summary>What the query field runs on every change: an empty query ends the search, any other filters.</summary>
    public void OnQueryChanged(string text)
    {
        if (text.Length == 0)
        {
            checkIfEmpty();
        }
        else
        {
            filterByCurrentWord();
        }
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }

    private void ShowNoResults(bool none)
    {
        if (none && noResultsText is not null)
        {
            noResultsText.text = NoResultsFor(inputFilterQuery.text);
        }

        noResultsMessage?.SetActive(none);
    }

    private void SetBarShown(bool shown)
    {
        inputFilterQuery.gameObject.SetActive(shown);
        closeButton.SetActive(shown);
        filteringMessage.SetActive(shown);
    }
}
