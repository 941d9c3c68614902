using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>A button of the main list: a category or a media, filled from the catalogue or from the cache.</summary>
public abstract class V_ButtonMainMenu : Component
{
    /// <summary>Index of the entry shown: in the category list for a category button, in the item list for a media button.</summary>
    public int videoIndexDatabase;

    /// <summary>The clickable element of the button's own object.</summary>
    public Button? btn;

    /// <summary>The label that shows the name.</summary>
    public Label? text;

    /// <summary>Fills the button from the online catalogue entry at <paramref name="index"/>.</summary>
    public abstract void populateFields(int index);

    /// <summary>Fills the button from the cached record at <paramref name="index"/>.</summary>
    public abstract void populateFromCacheData(int index);

    /// <summary>Makes <paramref name="action"/> the button's only click action.</summary>
    protected void ReplaceClickAction(Action action)
    {
        btn ??= gameObject.GetComponent<Button>();
        if (btn is null)
        {
            return;
        }

        btn.RemoveAllListeners();
        btn.AddListener(action);
    }
}
