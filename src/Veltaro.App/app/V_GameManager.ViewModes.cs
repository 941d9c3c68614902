namespace Veltaro.App.App;

// Stand-in for the viewing-mode switching (VR mode, magic window) that is built separately: only the
// state changes the start-up and the back key rely on. The camera, input routing, VR runtime and media
// steps are filled in with the rest of the switching.
public sealed partial class V_GameManager
{
    /// <summary>Leaves VR or the magic window; the first call, at start-up, enters the main menu.</summary>
    public void transitionTo2DMode()
    {
        if (initialLaunch)
        {
            initialLaunch = false;
            SetAppState(AppState.MenuScreen1);
            return;
        }

        SetAppState(prevAppState == AppState.MenuScreen2FromDownload ? AppState.MenuScreen2FromDownload : AppState.MenuScreen2);
        resetCouroutineForExit();
    }

    /// <summary>The detail screen's VR action, after the catalogue check: VR mode for the item it shows.</summary>
    public void transitionTo3DMode()
    {
        SetAppState(AppState.CardBoard);
        resetCouroutineForExit();
    }

    /// <summary>As <see cref="transitionTo3DMode"/> for an item that moved to <paramref name="newID"/>.</summary>
    public void transitionTo3DWithNewID(int newID)
    {
        Menus.V_2DUIManager.Instance.selectedVideoMenu.index = newID;
        transitionTo3DMode();
    }

    /// <summary>The detail screen's magic-window action, after the catalogue check.</summary>
    public void transitionfrom2DtoMagicWindow()
    {
        SetAppState(AppState.MagicWindow);
        resetCouroutineForExit();
    }

    /// <summary>As <see cref="transitionfrom2DtoMagicWindow"/> for an item that moved to <paramref name="newID"/>.</summary>
    public void transitionfrom2DtoMagicWindowWithNewID(int newID)
    {
        Menus.V_2DUIManager.Instance.selectedVideoMenu.index = newID;
        transitionfrom2DtoMagicWindow();
    }

    /// <summary>Enters VR mode at start-up after a launch from the VR home.</summary>
    public void transitionTo3DForGearVRMode()
    {
        SetAppState(AppState.CardBoard);
        resetCouroutineForExit();
    }

    /// <summary>Switches the VR runtime on; from now on the controller watch of every frame runs.</summary>
    public void goToVRMode() => checkingIfDaydreamControllerConnected = true;

    /// <summary>True while the gaze pointer drives the VR menu.</summary>
    public bool gazeInteractionsEnabled { get; private set; } = true;

    public void enableGazeInteractions() => gazeInteractionsEnabled = true;

    public void disableGazeInteractions() => gazeInteractionsEnabled = false;
}
