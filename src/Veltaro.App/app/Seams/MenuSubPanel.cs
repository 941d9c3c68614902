using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>STAND-IN for the side panel, built with the menus: only its state.</summary>
public sealed class MenuSubPanel : Component
{
    public enum subMenuPanelState
    {
        seen = 0,
        transitionIn = 1,
        transitionOut = 2,
        notseen = 3,
    }

    public subMenuPanelState currentState = subMenuPanelState.notseen;
}
