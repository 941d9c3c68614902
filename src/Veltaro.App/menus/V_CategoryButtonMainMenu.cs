using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>A category of the main list; a click opens or closes its items below it.</summary>
public class V_CategoryButtonMainMenu : V_ButtonMainMenu
{
    /// <summary>Arrow pointing right, shown while closed.</summary>
    public SceneObject? arrowIconR;

    /// <summary>Arrow pointing down, shown while open.</summary>
    public SceneObject? arrowIconDR;

    public SceneObject? folderIcon;

    public SceneObject? folderIconOpen;

    public bool isCategoryOpen;

    public override void populateFields(int index)
    {
        var list = V_GameManager.Instance?.categoryDataList;
        SetName(list is not null && index >= 0 && index < list.Count ? list[index].videoName : null);
    }

    public override void populateFromCacheData(int index)
    {
        var list = V_GameManager.Instance?.categoryCacheList;
        SetName(list is not null && index >= 0 && index < list.Count ? list[index].videoName : null);
    }

    /// <summary>The click action: opens or closes the items after the end of the frame.</summary>
    public void selectCategoryMainMenuToggleItems()
    {
        if (V_2DUIManager.InstanceOrNull is { } menu)
        {
            StartRoutine(menu.toggleSelectedItems(this, videoIndexDatabase, isCategoryOpen));
        }

        V_GameManager.Instance?.resetCouroutineForExit();
    }

    /// <summary>Shows the open arrow and folder when <paramref name="open"/>, the closed ones otherwise.</summary>
    public void ShowOpenIcons(bool open)
    {
        arrowIconR?.SetActive(!open);
        folderIcon?.SetActive(!open);
        arrowIconDR?.SetActive(open);
        folderIconOpen?.SetActive(open);
    }

    private void SetName(string? name)
    {
        if (text is not null)
        {
            text.text = name ?? string.Empty;
        }

        btn = gameObject.GetComponent<Button>();
        ReplaceClickAction(selectCategoryMainMenuToggleItems);
    }
}
