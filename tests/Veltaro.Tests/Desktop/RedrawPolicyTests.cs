/*
 * Checks when a window frame is worth drawing, in two halves. The first test feeds RedrawPolicy
 * invented signatures and clock times, so it needs no scene and no real waiting. The other two
 * build a small world and compare the number that RedrawPolicy.Signature sums it up to, before a
 * change, after it and after its undo. An equal number means the frame on screen still fits, a
 * different one means it must be redrawn.
 */
using System.Numerics;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Desktop;

public class RedrawPolicyTests
{
    /// <summary>
    /// One policy object carries the last drawn signature and time from call to call, so the order
    /// and the times of these calls are the test; moving one shifts the results after it.
    /// </summary>
    [Fact]
    public void Draws_what_changed_what_must_be_drawn_and_a_still_window_now_and_then()
    {
        var policy = new RedrawPolicy();
        Assert.True(policy.ShouldDraw(1, always: false, now: 0));      // the first frame
        Assert.False(policy.ShouldDraw(1, always: false, now: 0.016));
        Assert.True(policy.ShouldDraw(2, always: false, now: 0.033));  // something changed
        Assert.False(policy.ShouldDraw(2, always: false, now: 0.05));
        Assert.True(policy.ShouldDraw(2, always: true, now: 0.066));   // a screenshot, an animation, stereo
        // Still inside the refresh interval: 0.5 - 0.066 = 0.434 s since the last drawn frame.
        Assert.False(policy.ShouldDraw(2, always: false, now: 0.5));
        // The interval counts from the last frame drawn, the forced one at 0.066. The refused call
        // at 0.5 must not restart it, and exactly one interval is already enough.
        Assert.True(policy.ShouldDraw(2, always: false, now: 0.066 + RedrawPolicy.RefreshSeconds));
        // Signature 2 is on screen already and nothing forces a draw, so the next call can draw
        // only because of this.
        policy.Invalidate();
        Assert.True(policy.ShouldDraw(2, always: false, now: 0.6));
        // Drawn at 0, 0.033, 0.066, one interval later and 0.6; skipped at 0.016, 0.05 and 0.5.
        Assert.Equal((5, 3), (policy.Drawn, policy.Skipped));
    }

    [Fact]
    public void The_signature_follows_the_camera_the_video_picture_and_the_widgets()
    {
        var world = new World();
        var camera = new SceneObject("Main Camera", world).AddComponent<Camera>();
        camera.isMain = true;
        var sphere = new SceneObject("VideoSphere", world).AddComponent<SphereRenderer>();
        var picture = Picture.Solid(4, 2, Color.Black);
        sphere.texture = picture;
        var canvas = new SceneObject("Canvas2D", world);
        canvas.AddRect();
        canvas.AddComponent<Canvas>().SetScreen(540, 960);
        var label = canvas.CreateChild("Time").AddComponent<Label>();
        label.text = "0:01";
        var hidden = new SceneObject("Hidden", world);
        // Only the topmost object is switched off below, so the sphere's own active flag says
        // nothing; the signature has to respect the state of its ancestors.
        var behind = hidden.CreateChild("Group").CreateChild("Sphere").AddComponent<SphereRenderer>();
        var hiddenPicture = Picture.Solid(4, 2, Color.Black);
        behind.texture = hiddenPicture;
        hidden.SetActive(false);

        // Sums up the world afresh at each call, so it sees whatever the actions below have just
        // done.
        int Now() => RedrawPolicy.Signature(world, 540, 960).Signature;
        int still = Now();
        Assert.Equal(still, Now());
        Assert.False(RedrawPolicy.Signature(world, 540, 960).Animated);
        // The same world in a window of another shape needs a new frame, so the size is part of
        // the signature.
        Assert.NotEqual(still, RedrawPolicy.Signature(world, 960, 540).Signature);

        // The undo half shows that the signature comes from the present state and not from a count
        // of changes. It works only if each undo restores the exact starting value, so 60 must
        // equal the camera's initial field of view.
        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("look around", () => camera.transform.rotation = Quat.Euler(0, 10, 0), () => camera.transform.rotation = Quaternion.Identity),
            ("zoom", () => camera.fieldOfView = 40, () => camera.fieldOfView = 60),
            ("the sphere hidden", () => sphere.gameObject.SetActive(false), () => sphere.gameObject.SetActive(true)),
            ("the overlay's text", () => label.text = "0:02", () => label.text = "0:01"),
            ("a sphere two levels below a hidden object shown", () => hidden.SetActive(true), () => hidden.SetActive(false)),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(Now() != still, $"{what} redraws the window");
            undo();
            Assert.True(Now() == still, $"{what} undone: the same picture");
        }

        // A picture below a hidden object is not drawn, so its changes are not either.
        hiddenPicture.MarkChanged();
        Assert.Equal(still, Now());

        // A new video picture on the same texture.
        picture.MarkChanged();
        // This comes last because MarkChanged has no undo here: from now on the world no longer
        // matches the value in still.
        Assert.NotEqual(still, Now());
    }

    [Fact]
    public void A_stereo_frame_with_the_vr_menu_is_summed_up_too_and_follows_the_head_the_panels_and_the_reticle()
    {
        var world = new World();
        var head = new SceneObject("Main Camera", world);
        var camera = head.AddComponent<Camera>();
        camera.isMain = true;
        var gaze = head.AddComponent<GazePointer>();
        gaze.reticle = head.CreateChild("Reticle");
        var sphere = new SceneObject("VideoSphere", world).AddComponent<SphereRenderer>();
        var picture = Picture.Solid(4, 2, Color.Black);
        sphere.texture = picture;
        var panelObject = new SceneObject("Grid", world);
        panelObject.AddRect();
        // This canvas gets a reference resolution instead of a screen size, since it is shown on a
        // panel in the scene and not over the window.
        panelObject.AddComponent<Canvas>().referenceResolution = new Vector2(400, 300);
        var panel = panelObject.AddComponent<VrPanelSurface>();
        panel.transform.position = new Vector3(0, 0, 2);
        var title = panelObject.CreateChild("Title").AddComponent<Label>();
        title.text = "Rome";

        int Now() => RedrawPolicy.Signature(world, 960, 540, stereo: true).Signature;
        int still = Now();
        Assert.Equal(still, Now());
        Assert.False(RedrawPolicy.Signature(world, 960, 540, stereo: true).Animated); // a still head and menu are not drawn at the display's rate
        // World and size are equal here and only the stereo flag differs, so switching modes
        // cannot leave the old frame standing.
        Assert.NotEqual(still, RedrawPolicy.Signature(world, 960, 540).Signature);

        // Small steps on purpose: one degree of head turn or 0.1 units of panel movement must
        // already give another signature.
        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("the head turned", () => camera.transform.rotation = Quat.Euler(0, 1, 0), () => camera.transform.rotation = Quaternion.Identity),
            ("a panel's text", () => title.text = "Paris", () => title.text = "Rome"),
            ("a panel moved", () => panel.transform.position = new Vector3(0, 0.1f, 2), () => panel.transform.position = new Vector3(0, 0, 2)),
            ("the panel hidden", () => panelObject.SetActive(false), () => panelObject.SetActive(true)),
            ("the reticle hidden", () => gaze.reticle.SetActive(false), () => gaze.reticle.SetActive(true)),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(Now() != still, $"{what} redraws both eyes");
            undo();
            Assert.True(Now() == still, $"{what} undone: the same frame");
        }

        // The video picture counts in stereo as well; it is marked after the loop because the undo
        // checks need the old signature.
        picture.MarkChanged();
        Assert.NotEqual(still, Now());
    }
}
