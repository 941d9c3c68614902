using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Keyboard shortcuts of the 2D menu on a desktop: Ctrl+F or "/" opens the search on the main list.
/// Tab, Shift+Tab and Enter belong to the event system; Escape is the back key.
/// </summary>
public class MenuKeyboard : Component
{
    protected override void Update()
    {
        var input = world.Platform?.Input;
        var search = V_SearchFunction.Instance;
        var menu = V_2DUIManager.InstanceOrNull;
        if (input is null || search is null || menu is null || EventSystem.current?.FocusedInput is not null)
        {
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
}
