using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Keyboard shortcuts of the 2D menu on a desktop: Ctrl+F or "/" opens the search on the main list, and
/// Tab in the search field moves the focus to the first result, so Enter opens it. Other Tab, Shift+Tab
/// and Enter presses belong to the event system; Escape is the back key.
/// </summary>
public class MenuKeyboard : Component
{
    protected override void Update()
    {
        var input = world.PlatformOrNull?.Input;
        var search = V_SearchFunction.Instance;
        var menu = V_2DUIManager.InstanceOrNull;
        var events = EventSystem.current;
        if (input is null || search is null || menu is null)
        {
            return;
        }

        if (events?.FocusedInput is { } field)
        {
            // A text field takes Tab as nothing; from the search field it leads into the list it filters.
            if (field == search.inputFilterQuery && input.WasKeyPressed(Key.Tab) && !input.IsKeyDown(Key.Shift))
            {
                FocusFirstResult(events, menu);
            }

            return;
        }

        bool asked = (input.IsKeyDown(Key.Control) && input.WasKeyPressed(Key.F)) || input.TypedText.Contains('/', StringComparison.Ordinal);
        if (!asked || !menu.maginifiyingGlass.activeInHierarchy || V_GameManager.Instance.currentAppState != V_GameManager.AppState.MenuScreen1)
        {
            return;
        }

        if (search.IsOpen)
        {
            EventSystem.current?.SetFocus(search.inputFilterQuery);
        }
        else
        {
            search.toggleFilterBar();
        }
    }

    /// <summary>The first shown media of the list gets the focus, with the list at its top; without results nothing moves.</summary>
    private static void FocusFirstResult(EventSystem events, V_2DUIManager menu)
    {
        Button? first = null;
        foreach (var row in menu.parentVideoButtonsMainMenu.Children)
        {
            if (row.activeSelf && !row.IsPendingDestroy && row.GetComponent<V_VideoButtonMainMenu>() is not null && row.GetComponent<Button>() is { interactable: true } b)
            {
                first = b;
                break;
            }
        }

        // Without results the focus stays in the field: on the close button, the Enter that follows a Tab
        // would end the search and drop the word the person typed.
        if (first is null)
        {
            return;
        }

        events.SetFocus(null);
        menu.scrollMenuButtonMainMenu.verticalNormalizedPosition = 1;
        events.FocusButton(first);
    }
}
