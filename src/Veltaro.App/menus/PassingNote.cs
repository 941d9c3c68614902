using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// A one-sentence note at the foot of the 2D screens that goes by itself: it tells, without asking
/// anything and without taking a touch, what happened while the person was away (a download the app
/// could not keep). It counts its time only while the 2D menus can be seen, so a note given under the
/// splash screen is still read after it.
/// </summary>
public sealed class PassingNote : Component
{
    public Label? label;

    /// <summary>Seconds the note stays once it can be seen.</summary>
    public double seconds = 10;

    private double shownFor;

    /// <summary>The text shown last, or null before the first note.</summary>
    public string? Text { get; private set; }

    public void Show(string text)
    {
        Text = text;
        if (label is not null)
        {
            label.text = text;
        }

        shownFor = 0;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        var menu = V_2DUIManager.InstanceOrNull;
        var game = world.GetSingleton<V_GameManager>();
        bool seen = menu is not null && !menu.splashScreenPanel.activeInHierarchy && game is not null && !game.inVRMode
            && game.currentAppState != V_GameManager.AppState.MagicWindow;
        if (!seen)
        {
            return;
        }

        shownFor += world.DeltaTime;
        if (shownFor >= seconds)
        {
            gameObject.SetActive(false);
        }
    }
}
