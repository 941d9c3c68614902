using Veltaro.App.Backend;
using Veltaro.App.Menus;
using Veltaro.App.VrMenu;

namespace Veltaro.App.App;

public sealed partial class V_GameManager
{
    /// <summary>
    /// The back key, by screen, after an open message dialog, which it closes. On the main menu with the side panel closed it counts towards quitting:
    /// two presses within <see cref="ExitPressWindowSeconds"/> quit. Every other action clears the count.
    /// </summary>
    private void OnBackPressed()
    {
        // A message dialog over a 2D screen is closed first, as a phone's back key closes a dialog.
        if (currentAppState is not (AppState.CardBoard or AppState.MagicWindow) && V_2DUIManager.Instance.closeTopMessage())
        {
            resetCouroutineForExit();
            return;
        }

        // A tap still waiting for its catalogue check is given up first, as a dialog would be closed.
        if (currentAppState is not (AppState.CardBoard or AppState.MagicWindow) && V_ReadMasterFile.Instance.CancelCheckBeforeAction())
        {
            resetCouroutineForExit();
            return;
        }

        switch (currentAppState)
        {
            case AppState.MenuScreen1:
                if (V_2DUIManager.Instance.getStatusOfSubPanel() == MenuSubPanel.subMenuPanelState.seen)
                {
                    V_2DUIManager.Instance.toggleSubPanel();
                    break;
                }

                // An open search is closed as its close button does, before any press counts towards quitting.
                if (V_SearchFunction.Instance is { IsOpen: true } search)
                {
                    search.cancelFiltering();
                    break;
                }

                numberOfPressesForExit++;
                pendingExitReset = StartRoutine(resetCounterPresses());
                if (numberOfPressesForExit == 2)
                {
                    closeApplication();
                }
                else
                {
                    V_2DUIManager.Instance.showExitHint();
                }

                return;
            case AppState.MenuScreen2:
            case AppState.DownloadPanel:
                // The side panel's menu button also sets this state: the panel itself closes with the same press.
                bool sidePanelOpen = currentAppState == AppState.DownloadPanel
                    && V_2DUIManager.Instance.getStatusOfSubPanel() == MenuSubPanel.subMenuPanelState.seen;
                V_2DUIManager.Instance.selectedVideoMenu.returnToMainVideoSelectionMenu();
                if (sidePanelOpen)
                {
                    V_2DUIManager.Instance.toggleSubPanel();
                }

                break;
            case AppState.MenuScreen2FromDownload:
                V_2DUIManager.Instance.OpenDownloadMenu(false);
                break;
            case AppState.CardBoard:
                if (launchedFromDayDream)
                {
                    closeApplication();
                }
                else
                {
                    V_3DUIManager.Instance.exitButtomFrom3D();
                }

                break;
            case AppState.MagicWindow:
                transitionTo2DMode();
                break;
        }

        resetCouroutineForExit();
    }
}
