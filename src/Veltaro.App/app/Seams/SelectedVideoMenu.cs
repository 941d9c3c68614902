using Veltaro.App.App;
using Veltaro.App.App.Seams;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>STAND-IN for the media detail screen, built with the menus: the fields and the return the controller uses.</summary>
public sealed class SelectedVideoMenu : Component
{
    public readonly SeamCalls seamCalls = new();

    /// <summary>The video index the screen shows.</summary>
    public int index;

    /// <summary>The object holding the quality dropdown: option 0 is 4K, option 1 is 2K.</summary>
    public SceneObject? qualityDropdown;

    /// <summary>Back to the main list where it was; the master file is fetched again.</summary>
    public void returnToMainVideoSelectionMenu()
    {
        seamCalls.Add(nameof(returnToMainVideoSelectionMenu));
        var game = V_GameManager.Instance;
        game.SetAppState(V_GameManager.AppState.MenuScreen1);
        game.resetCouroutineForExit();
        game.ConnectToBackEndAndGetMetaData();
    }
}
