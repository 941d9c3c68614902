using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Shows <see cref="sign"/> over the 2D screens while a check of the catalogue made before an action (a
/// tap on an item, play, download) has been waiting for the server longer than <see cref="showAfterSeconds"/>:
/// such a check may last up to the backend link's time-out, and a tap must not look ignored meanwhile.
/// The same sign, saying <see cref="ConnectingText"/>, shows while the connection is probed before a stream
/// or a photo opens and the detail screen is still what the person sees.
/// </summary>
public class CatalogueCheckSign : Component
{
    public const string CheckingText = "Checking for updates…";
    public const string ConnectingText = "Connecting…";

    public SceneObject? sign;

    /// <summary>The sign's text, set to what is being waited for.</summary>
    public Label? label;

    /// <summary>Checks answered sooner than this show no sign, so a quick answer does not flash one.</summary>
    public double showAfterSeconds = 0.3;

    protected override void LateUpdate()
    {
        if (sign is null)
        {
            return;
        }

        var game = world.GetSingleton<V_GameManager>();
        bool in2D = game is not null && !game.inVRMode && game.currentAppState != V_GameManager.AppState.MagicWindow;
        bool checking = in2D && world.GetSingleton<V_ReadMasterFile>()?.CheckingBeforeActionSince is double since && world.Time - since >= showAfterSeconds;

        // The viewer's state is set at the tap; its screen comes once the probe answered.
        bool menusShown = game is not null && !game.inVRMode && V_2DUIManager.Instance?.UI_Base is { activeInHierarchy: true };
        bool connecting = !checking && menusShown && game!.currentAppState is V_GameManager.AppState.MagicWindow or V_GameManager.AppState.CardBoard
            && game.ProbingForSingleActionSince is double probing && world.Time - probing >= showAfterSeconds;
        bool show = checking || connecting;
        if (show && label is not null)
        {
            string text = connecting ? ConnectingText : CheckingText;
            if (label.text != text)
            {
                label.text = text;
            }
        }

        if (sign.activeSelf != show)
        {
            sign.SetActive(show);
        }
    }
}
