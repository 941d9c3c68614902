using System.Numerics;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Desktop;

public class VrPanelRendererTests
{
    /// <summary>
    /// A 1.7 m wide panel 2.4 m away at a yaw from the view (60° vertical field of view, an eye 480×540): seen while
    /// any part of it may reach a corner of the view, skipped behind and far to the side.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(45, true)] // its near edge reaches into the view
    [InlineData(60, true)] // within the view's diagonal plus its own half diagonal: kept, to be safe
    [InlineData(75, false)] // its near edge 55° out, the view's edge 27°
    [InlineData(180, false)] // the grid's second copy, behind the user
    public void InView_PanelAtAYaw(float yaw, bool expected)
    {
        var world = new World();
        var camera = new SceneObject("Main Camera", world).AddComponent<Camera>();
        camera.fieldOfView = 60;
        var panel = new SceneObject("Panel", world);
        panel.AddRect();
        panel.AddComponent<Canvas>().referenceResolution = new Vector2(1000, 760);
        var surface = panel.AddComponent<VrPanelSurface>();
        surface.metresPerUnit = 0.0017f;
        var direction = Quat.Euler(0, yaw, 0);
        panel.Transform.localRotation = direction;
        panel.Transform.localPosition = Quat.Rotate(direction, new Vector3(0, 0, 2.4f));

        Assert.Equal(expected, VrPanelRenderer.InView(surface, camera, 480f / 540));
    }

    // The caret shows for 0.53 s, then hides for as long; the loop wakes for the frame where it turns.
    [Theory]
    [InlineData(0, true, 0.53)]
    [InlineData(0.52, true, 0.53)]
    [InlineData(0.53, false, 1.06)]
    [InlineData(1.05, false, 1.06)]
    [InlineData(1.06, true, 1.59)]
    [InlineData(10.7, true, 11.13)]
    public void Caret_BlinksInHalves_AndSaysWhenItTurns(double time, bool shown, double nextTurn)
    {
        Assert.Equal(shown, UiRenderer.CaretShown(time));
        Assert.Equal(nextTurn, UiRenderer.NextCaretTurn(time), 6);
    }

    [Fact]
    public void Signature_ChangesWithWhatIsDrawn_AndMarksMovingWidgets()
    {
        var world = new World();
        var panel = new SceneObject("Panel", world);
        panel.AddRect();
        panel.AddComponent<Canvas>().SetScreen(400, 200);
        var slot = panel.CreateChild("Slot");
        slot.Rect!.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var image = slot.AddComponent<Image>();
        var button = slot.AddComponent<Button>();
        var label = slot.CreateChild("Name").AddComponent<Label>();
        label.text = "Rome";
        var dropdown = slot.CreateChild("Quality").AddComponent<Dropdown>();
        dropdown.options = ["4K", "2K"];
        var field = slot.CreateChild("Search").AddComponent<InputField>();

        var (first, animated) = VrPanelRenderer.Signature(panel);
        Assert.False(animated);
        Assert.Equal(first, VrPanelRenderer.Signature(panel).Signature);

        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("text", () => label.text = "Oia", () => label.text = "Rome"),
            ("font size", () => label.fontSize = 12, () => label.fontSize = 18),
            ("colour", () => image.color = Veltaro.Engine.Graphics.Color.Black, () => image.color = Veltaro.Engine.Graphics.Color.White),
            ("shown", () => label.gameObject.SetActive(false), () => label.gameObject.SetActive(true)),
            ("place", () => slot.Rect!.anchoredPosition = new Vector2(10, 0), () => slot.Rect!.anchoredPosition = Vector2.Zero),
            ("button state", () => button.interactable = false, () => button.interactable = true),
            ("picture", () => image.sprite = Veltaro.Engine.Graphics.Picture.Solid(2, 2, Veltaro.Engine.Graphics.Color.Black), () => image.sprite = null),
            ("keyboard focus", () => button.hasFocus = true, () => button.hasFocus = false),
            ("open list", dropdown.Show, dropdown.Hide),
            ("typed text", () => field.SetTextWithoutNotify("lap"), () => field.SetTextWithoutNotify(string.Empty)),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(VrPanelRenderer.Signature(panel).Signature != first, $"a changed {what} repaints the panel");
            undo();
            Assert.True(VrPanelRenderer.Signature(panel).Signature == first, $"the {what} back as it was");
        }

        // A focused field's caret appears and goes by itself: the panel changes when it turns, not at every frame.
        field.Focus();
        var shown = VrPanelRenderer.Signature(panel);
        Assert.False(shown.Animated);
        world.Step(0.3);
        Assert.Equal(shown.Signature, VrPanelRenderer.Signature(panel).Signature);
        world.Step(0.3);
        var hidden = VrPanelRenderer.Signature(panel).Signature;
        Assert.NotEqual(shown.Signature, hidden);
        world.Step(0.53);
        Assert.Equal(shown.Signature, VrPanelRenderer.Signature(panel).Signature);
        field.Blur();
        Assert.Equal(first, VrPanelRenderer.Signature(panel).Signature);

        image.icon = "spinner";
        Assert.True(VrPanelRenderer.Signature(panel).Animated);
    }
}
