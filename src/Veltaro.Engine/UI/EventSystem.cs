namespace Veltaro.Engine.UI;

/// <summary>
/// Routes touches, the mouse wheel and the keyboard to the 2D widgets: a touch that begins and ends on a
/// button clicks it, a drag over a scroll view scrolls it (and coasts on release), a tap on a text field
/// focuses it and typing goes there, Tab and Shift+Tab move a visible focus through the buttons and Enter
/// clicks the focused one. Only active while its object is; the VR routing replaces it. The pointer, the
/// keyboard and hit testing each have their own file beside this one.
/// </summary>
public sealed partial class EventSystem : Component
{
    /// <summary>The active event system of the current world.</summary>
    public static EventSystem? current => World.CurrentOrNull?.GetSingleton<EventSystem>();

    protected override void Awake() => world.SetSingleton(this);

    protected override void OnEnable()
    {
        world.SetSingleton(this);
        world.InputPhase += Process;
    }

    protected override void OnDisable()
    {
        world.InputPhase -= Process;
        CancelPress();
        SetHover(null);
        SetFocusedButton(null);
        if (world.GetSingleton<EventSystem>() == this)
        {
            world.SetSingleton<EventSystem>(null);
        }
    }

    private void Process()
    {
        BackKeyTaken = false;
        var input = world.PlatformOrNull?.Input;
        if (input is null || !isActiveAndEnabled)
        {
            return;
        }

        ProcessTouches(input);
        ProcessHover(input);
        ProcessWheel(input);
        ProcessKeys(input);
    }
}
