using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>
/// Shows <see cref="sign"/> over the 2D screens while a check of the catalogue made before an action (a
/// tap on an item, play, download) has been waiting for the server longer than <see cref="showAfterSeconds"/>:
/// such a check may last up to the backend link's time-out, and a tap must not look ignored meanwhile.
/// </summary>
public class CatalogueCheckSign : Component
{
    public SceneObject? sign;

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
        bool show = in2D && world.GetSingleton<V_ReadMasterFile>()?.CheckingBeforeActionSince is double since && world.Time - since >= showAfterSeconds;
        if (sign.activeSelf != show)
        {
            sign.SetActive(show);
        }
    }
}
