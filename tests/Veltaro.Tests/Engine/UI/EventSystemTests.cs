/*
 * Drives the EventSystem with simulated touches and keys and checks which button, scroll view or
 * input field reacts. The constructor builds a world with a fake platform, an event system and an
 * empty canvas, and each test adds its own controls. Input is queued on the fake and takes effect
 * at the next world step, so each action is followed by a step. Later siblings lie above earlier
 * ones, which decides who gets a tap and which buttons the Tab key can reach.
 */
using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform platform;
    private readonly SceneObject canvas;

    public EventSystemTests()
    {
        // The platform takes its time and frame count from the world, so both move together when a
        // test steps the world.
        platform = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = platform.Services;
        new SceneObject("events", world).AddComponent<EventSystem>();
        canvas = new SceneObject("canvas", world);
        canvas.AddRect();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => platform.Dispose();

    private FakeInput Input => platform.Input;

    /// <summary>
    /// Builds a button around the given center and returns a list that receives its name on each
    /// click, so a test can count clicks and see whose they were.
    /// </summary>
    private static (Button Button, List<string> Clicks) AddButton(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = parent.CreateChild(name);
        // Pin takes the corner and not the center, so half the size is subtracted: center
        // (100,100) with size (80,40) gives the corner (60,80).
        o.Rect!.Pin(Vector2.Zero, center - (size / 2), size);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var clicks = new List<string>();
        b.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// Down and up go in separate steps, so the event system sees a frame with the finger down
    /// before the frame with the release.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.TouchDown(0, at);
        world.Step(0.016);
        Input.TouchUp(0);
        world.Step(0.016);
    }

    [Fact]
    public void Tap_OnButton_ClicksOnce_TopmostWins_AndBlockedByPanelAbove()
    {
        var (_, below) = AddButton(canvas, "below", new Vector2(100, 100), new Vector2(80, 40));
        var (_, above) = AddButton(canvas, "above", new Vector2(160, 100), new Vector2(80, 40));
        // The first button covers x 60 to 140 and the second 120 to 200. At 75 there is just the
        // first, while 130 lies in the overlap, where the later one must win.
        Tap(new Vector2(75, 100));
        Tap(new Vector2(130, 100));
        Assert.Equal(["below"], below);
        Assert.Equal(["above"], above);

        var scrim = canvas.CreateChild("scrim");
        scrim.Rect!.Stretch();
        // The panel has an image and no button, which is enough to stop the tap from reaching the
        // buttons below.
        scrim.AddComponent<Image>();
        Tap(new Vector2(130, 100));
        // Still the one click from before the panel was added.
        Assert.Single(above);
    }

    [Fact]
    public void Drag_OverScrollView_ScrollsWithoutClicking_AndCoasts()
    {
        var view = canvas.CreateChild("view");
        view.Rect!.Pin(Vector2.Zero, Vector2.Zero, new Vector2(540, 400));
        view.AddComponent<Image>();
        var sv = view.AddComponent<ScrollView>();
        var content = view.CreateChild("content");
        sv.content = content.Rect;
        // Starts with no height; the layout gives the content its height from its children.
        content.Rect!.TopStretch(0);
        var layout = content.AddComponent<VerticalLayout>();
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // The name list is ignored here. All ten buttons also write to one shared list, which
            // must stay empty after the drag.
            var (b, c) = AddButton(content, "b" + i, Vector2.Zero, new Vector2(540, 100));
            b.AddListener(() => clicks.Add("x"));
        }

        // The layout needs a step before sizes can be read: ten buttons of 100 make 1000, in a
        // view 400 high.
        world.Step(0.016);
        Assert.Equal(1000, sv.ContentHeight, 1);

        Input.TouchDown(0, new Vector2(200, 100));
        world.Step(0.016);
        // Ten moves of 15 carry the finger 150 units, one move per frame, so the view can also
        // work out a speed for coasting.
        for (int i = 1; i <= 10; i++)
        {
            Input.TouchMove(0, new Vector2(200, 100 + (i * 15)));
            world.Step(0.016);
        }

        float offsetAtRelease = sv.ScrollOffset;
        Input.TouchUp(0);
        world.StepFrames(10);
        Assert.Empty(clicks);
        // About the finger's 150 units, with room for 10 either way.
        Assert.InRange(offsetAtRelease, 140, 160);
        Assert.True(sv.ScrollOffset > offsetAtRelease, "the list keeps moving after the finger lifts");
        // Coasting must not run past the end of the content.
        Assert.True(sv.ScrollOffset <= sv.ScrollRange);
    }

    [Fact]
    public void Keyboard_TabMovesFocus_EnterClicks_TypingGoesToFocusedField()
    {
        var (a, aClicks) = AddButton(canvas, "a", new Vector2(100, 100), new Vector2(80, 40));
        var (b, bClicks) = AddButton(canvas, "b", new Vector2(300, 100), new Vector2(80, 40));
        var fieldObject = canvas.CreateChild("field");
        fieldObject.Rect!.Pin(Vector2.Zero, new Vector2(50, 500), new Vector2(300, 40));
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        var changes = new List<string>();
        field.onValueChanged.Add(changes.Add);

        // The first Tab focuses a and the second moves on to b, so Enter has to click b and leave
        // a alone.
        Input.PressKey(Key.Tab);
        world.Step(0.016);
        Input.PressKey(Key.Tab);
        world.Step(0.016);
        Input.PressKey(Key.Enter);
        world.Step(0.016);
        Assert.Empty(aClicks);
        Assert.Equal(["b"], bClicks);

        // The field covers x 50 to 350 and y 500 to 540, so this tap gives it the focus. Typed
        // text goes nowhere useful without it.
        Tap(new Vector2(100, 520));
        Input.Type("rome");
        world.Step(0.016);
        Input.PressKey(Key.Backspace);
        world.Step(0.016);
        Assert.Equal("rom", field.text);
        // Compares the last two changes: the whole typed text arrives as one, and the backspace as
        // another.
        Assert.Equal(["rome", "rom"], changes[^2..]);

        // With a field focused, Enter ends the editing.
        Input.PressKey(Key.Enter);
        world.Step(0.016);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Tab_PassesOverButtonsCoveredByALaterPanel_OffTheCanvas_OrScrolledAway()
    {
        var (list, _) = AddButton(canvas, "list", new Vector2(100, 100), new Vector2(80, 40));
        // Covers x -240 to -160, entirely left of the canvas.
        var (offCanvas, _) = AddButton(canvas, "offCanvas", new Vector2(-200, 100), new Vector2(80, 40));
        var view = canvas.CreateChild("view");
        view.Rect!.Pin(Vector2.Zero, new Vector2(0, 300), new Vector2(540, 100));
        var sv = view.AddComponent<ScrollView>();
        var content = view.CreateChild("content");
        content.Rect!.TopStretch(0);
        content.AddComponent<VerticalLayout>();
        sv.content = content.Rect;
        var (inView, _) = AddButton(content, "inView", Vector2.Zero, new Vector2(540, 100));
        // The view is 100 high and the first button fills it, so this one lies below the visible
        // part.
        var (scrolledAway, _) = AddButton(content, "scrolledAway", Vector2.Zero, new Vector2(540, 100));
        // Lets the layout place the two content buttons; until then both sit at the same spot.
        world.Step(0.016);
        Assert.Equal([list, inView], EventSystem.current!.FocusableButtons());

        // A full-screen panel drawn after the list, with its own button: only that one is reachable now.
        var screen = canvas.CreateChild("screen");
        screen.Rect!.Stretch();
        screen.AddComponent<Image>();
        var (onTop, onTopClicks) = AddButton(screen, "onTop", new Vector2(300, 600), new Vector2(80, 40));
        world.Step(0.016);
        Assert.Equal([onTop], EventSystem.current!.FocusableButtons());

        Input.PressKey(Key.Tab);
        world.Step(0.016);
        // With one reachable button the second Tab has nowhere else to go, so focus must stay on
        // it and not slip to a covered one.
        Input.PressKey(Key.Tab);
        world.Step(0.016);
        Input.PressKey(Key.Enter);
        world.Step(0.016);
        Assert.True(onTop.hasFocus);
        // These three must have stayed without focus although they still exist in the scene.
        Assert.False(list.hasFocus || offCanvas.hasFocus || scrolledAway.hasFocus);
        Assert.Equal(["onTop"], onTopClicks);
    }

    [Fact]
    public void BackKey_WhileAFieldHasFocus_LeavesTheFieldAndIsTakenForThatFrameOnly()
    {
        var fieldObject = canvas.CreateChild("field");
        fieldObject.Rect!.Pin(Vector2.Zero, new Vector2(50, 500), new Vector2(300, 40));
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        Tap(new Vector2(100, 520));
        Assert.True(field.isFocused);

        Input.PressBack();
        world.Step(0.016);
        Assert.False(field.isFocused);
        // Tells the app that this press was used up by leaving the field, so it should not also
        // act on it.
        Assert.True(EventSystem.current!.BackKeyTaken);

        // A step without input clears the flag, so it cannot swallow a later press.
        world.Step(0.016);
        Assert.False(EventSystem.current!.BackKeyTaken);
        Input.PressBack();
        world.Step(0.016);
        Assert.False(EventSystem.current!.BackKeyTaken, "with no field focused the back key is the app's");
    }
}
