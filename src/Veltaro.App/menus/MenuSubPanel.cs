using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Slides the side panel in from the left and out again, and lets the button behind it (covering the
/// rest of the screen) take touches only while the panel is in or sliding in.
/// </summary>
public class MenuSubPanel : Component
{
    public enum subMenuPanelState
    {
        seen = 0,
        transitionIn = 1,
        transitionOut = 2,
        notseen = 3,
    }

    public subMenuPanelState currentState = subMenuPanelState.notseen;

    /// <summary>The panel's own rectangle.</summary>
    public RectTransform? retr;

    /// <summary>Anchored positions when fully in and fully out.</summary>
    public Vector2 positionIn;

    public Vector2 positionOut;

    /// <summary>Most layout units a second the panel moves sliding out; sliding in is 1.5 times faster.</summary>
    public float speed = 3;

    /// <summary>Covers the rest of the screen behind the panel; a tap on it closes the panel.</summary>
    public Button? backgroundButtonForToggleMenu;

    public void setStateSeen() => currentState = subMenuPanelState.seen;

    public void moveIn()
    {
        if (currentState == subMenuPanelState.notseen)
        {
            currentState = subMenuPanelState.transitionIn;
        }
    }

    /// <summary>The panel takes the width of the rectangle two levels up and hides one full width to the left.</summary>
    public void updateOutSize()
    {
        retr ??= gameObject.Rect;
        var outer = gameObject.Parent?.Parent?.Rect;
        if (retr is null || outer is null)
        {
            return;
        }

        float w = outer.width;
        retr.size = new Vector2(w, retr.height);
        positionOut = new Vector2(-w, retr.anchoredPosition.Y);
    }

    protected override void Start()
    {
        retr = gameObject.Rect;
        updateOutSize();
        if (retr is not null)
        {
            positionIn = new Vector2(0, retr.anchoredPosition.Y);
        }

        currentState = subMenuPanelState.transitionOut;
    }

    protected override void Update()
    {
        if (retr is null)
        {
            return;
        }

        float dt = (float)world.DeltaTime;
        switch (currentState)
        {
            case subMenuPanelState.transitionOut:
                SetBackgroundTakesInput(false);
                retr.anchoredPosition = MoveTowards(retr.anchoredPosition, positionOut, speed * dt);
                if (Vector2.Distance(retr.anchoredPosition, positionOut) < 0.001f)
                {
                    currentState = subMenuPanelState.notseen;
                }

                break;
            case subMenuPanelState.transitionIn:
                SetBackgroundTakesInput(true);
                retr.anchoredPosition = MoveTowards(retr.anchoredPosition, positionIn, speed * 1.5f * dt);
                if (Vector2.Distance(retr.anchoredPosition, positionIn) < 0.001f)
                {
                    currentState = subMenuPanelState.seen;
                }

                break;
        }
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxDistance || distance == 0 ? to : from + (delta / distance * maxDistance);
    }

    private void SetBackgroundTakesInput(bool takes)
    {
        var b = backgroundButtonForToggleMenu;
        if (b is null || b.interactable == takes)
        {
            return;
        }

        b.interactable = takes;
        if (b.gameObject.GetComponent<Graphic>() is { } g)
        {
            g.raycastTarget = takes;
        }
    }
}
