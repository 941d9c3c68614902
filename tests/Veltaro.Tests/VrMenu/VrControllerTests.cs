using System.Numerics;
using Veltaro.App.VrMenu;
using Veltaro.Desktop.Rendering;
using Veltaro.Desktop.Vr;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Tests.VrMenu;

/// <summary>
/// Started from the VR home the gaze is off, as with a headset's controller; on a desktop the mouse is that
/// controller: its ray runs from the eye through the pointer (lenses included), the slot it meets is pointed at
/// and gets the reticle, and its button selects it.
/// </summary>
public class VrControllerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FromTheVrHome_TheMouseRayPointsAtASlot_AndItsButtonStartsThatMedia(bool lens)
    {
        using var w = VrWorld.Start(12, vrHome: true);
        var view = new EyeProjection(960, 540, true, lens);
        var clicks = new GazeClicks(gamepadA: () => false, view: () => view);
        w.World.InputPhase += () => clicks.Poll(w.World);
        w.Fakes.Input.SetScreen(960, 540);
        w.World.Advance(2);

        Assert.False(w.Vr.gazePointer.enabled);
        Assert.True(w.Ui.isMenuShowing);
        var camera = w.Refs.mainCamera.GetComponent<Camera>()!;
        var controller = w.Vr.controllerPointer;

        // A corner slot, away from the view's centre, seen by the right eye.
        var slot = w.Ui.button3DList[2];
        var pixel = view.ToWindow(camera, slot.gameObject.Transform.position, 1)!.Value;
        w.Fakes.Input.MovePointer(new Vector2(pixel.X, 540 - pixel.Y));
        w.World.StepFrames(1);
        Assert.True(controller.isPointing);
        Assert.Same(slot.gameObject.GetComponent<GazeTarget>(), controller.target);
        Assert.True(controller.target!.isGazedAt);
        Assert.True(Vector3.Distance(controller.HitPoint, slot.gameObject.Transform.position) < 0.03f, "the reticle rests on the slot");
        var hover = slot.gameObject.GetComponent<V_VRInteratableButton>()!;
        Assert.True(hover.isHighlighted, "the slot pointed at is lit as a gazed one is");

        // Off the menu: nothing is pointed at, the reticle rests along the ray.
        w.Fakes.Input.MovePointer(new Vector2(480 + 240, 520));
        w.World.StepFrames(1);
        Assert.Null(controller.target);
        Assert.True(controller.isPointing);
        Assert.False(hover.isHighlighted);

        w.Fakes.Input.MovePointer(new Vector2(pixel.X, 540 - pixel.Y));
        w.Fakes.Input.TouchDown(1, new Vector2(pixel.X, 540 - pixel.Y));
        w.World.StepFrames(1);
        w.Fakes.Input.TouchUp(1);
        w.World.Advance(2);
        Assert.False(w.Ui.isMenuShowing);
        Assert.Contains(w.Fakes.Player.Calls, c => c.StartsWith("Open", StringComparison.Ordinal) && c.Contains("item2", StringComparison.Ordinal));

        // The pointer leaves the window: the controller points at nothing.
        w.Fakes.Input.MovePointer(null);
        w.World.StepFrames(1);
        Assert.False(controller.isPointing);
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(240, 270, true)]
    [InlineData(700, 60, true)]
    [InlineData(30, 500, false)]
    [InlineData(900, 300, false)]
    public void ARayThroughAPixel_LandsOnThatPixel(float x, float y, bool lens)
    {
        var world = new Veltaro.Engine.World();
        var camera = new Veltaro.Engine.SceneObject("Camera", world).AddComponent<Camera>();
        camera.transform.rotation = Veltaro.Engine.Mathematics.Quat.Euler(10, 30, 0);
        var view = new EyeProjection(960, 540, true, lens);
        var ray = view.RayThrough(camera, new Vector2(x, y))!.Value;
        var back = view.ToWindow(camera, ray.Origin + (ray.Direction * 2.4f), view.EyeAt(new Vector2(x, y)))!.Value;
        Assert.True(Vector2.Distance(back, new Vector2(x, y)) < 0.5f, $"({x}, {y}) came back at {back}");
    }
}
