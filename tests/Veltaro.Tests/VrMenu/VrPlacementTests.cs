using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Tests.VrMenu;

/// <summary>
/// Where the VR menu, its messages and the loading sign appear: in front of where the user looks, whatever
/// the head's direction and the turn the menu root got from the follow-camera step.
/// </summary>
public class VrPlacementTests
{
    public static TheoryData<float, float, float> Heads => new()
    {
        // head yaw, head pitch (up positive), turn of the menu root
        { 0, 0, 0 },
        { 130, -20, 0 },
        { -75, 10, 37 },
        { 200, 0, -90 },
        { 45, -85, 12 },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void AFailedVideo_OpensTheMenuAndItsMessageInFrontOfTheGaze(float yaw, float pitch, float rootTurn)
    {
        using var w = VrWorld.Start(3);
        w.EnterVr();
        w.Ui.UI_Base!.Transform.rotation = Quat.Euler(0, rootTurn, 0);
        Look(w, yaw, pitch);

        w.Fakes.Player.Fail();
        w.World.StepFrames(2);

        Assert.True(w.Ui.isMenuShowing);
        var head = w.Refs.mainCamera.Transform;
        Assert.InRange(YawGap(head, w.Vr.grid1.Transform.position), 0, 1);
        Assert.InRange(YawGap(head, w.Vr.grid2.Transform.position), 179, 180);
        Assert.InRange(YawGap(head, w.Ui.message404ErrorIn3D[0].Transform.position), 0, 1);
        Assert.True(w.Ui.message404ErrorIn3D[0].activeSelf);

        // The copy keeps the anchors' distance and height, and turns its face to the user.
        var anchor = w.Vr.anchors[0].Transform;
        var grid = w.Vr.grid1.Transform;
        Assert.Equal(anchor.localPosition.Length(), (grid.position - head.position).Length(), 3);
        Assert.Equal(anchor.localPosition.Y, grid.position.Y, 3);
        Assert.True(Vector3.Dot(grid.forward, Vector3.Normalize(grid.position - head.position)) > 0.99f, "the copy faces the user");

        // A direction control still puts the copies on its anchor and the opposite one.
        w.Ui.hide3DMenu();
        w.Ui.toggleMenuBaseOnDirection(2);
        Assert.Same(w.Vr.anchors[2], w.Vr.grid1.Parent);
        Assert.Same(w.Vr.anchors[0], w.Vr.grid2.Parent);
    }

    [Fact]
    public void AVideoThatFailsWhileVrStarts_PutsTheMenuWhereTheUserLooksOnceTheHeadIsTracked()
    {
        using var w = VrWorld.Start(3);
        w.Refs.menus.selectedVideoMenu.index = 0;
        w.Game.transitionTo3DMode();
        Assert.False(w.Game.inVRMode);

        // The media fails before the VR view is on: the head is not tracked yet and still looks ahead.
        w.Fakes.Player.Fail();
        w.World.StepFrames(1);
        Assert.True(w.Ui.isMenuShowing);

        // The VR view comes on and the head, tracked from then on, looks far to the side.
        Look(w, 120, -10);
        for (int i = 0; i < 30 && !w.Game.inVRMode; i++)
        {
            w.World.StepFrames(1);
        }

        Assert.True(w.Game.inVRMode);
        w.World.StepFrames(3);
        var head = w.Refs.mainCamera.Transform;
        Assert.InRange(YawGap(head, w.Vr.grid1.Transform.position), 0, 1);
        Assert.InRange(YawGap(head, w.Ui.message404ErrorIn3D[0].Transform.position), 0, 1);

        // Once placed it stays: the user can look away from it and back.
        Look(w, 30, 0);
        w.World.StepFrames(3);
        Assert.InRange(YawGap(head, w.Vr.grid1.Transform.position), 89, 91);
    }

    [Fact]
    public void AFinishedVideo_OpensTheMenuWhereTheUserLooks()
    {
        using var w = VrWorld.Start(3);
        w.EnterVr();
        w.Fakes.Player.StartPlayback(1920);
        w.World.Advance(3);
        Look(w, -140, 5);

        w.Fakes.Player.Finish();
        w.World.StepFrames(2);

        Assert.True(w.Ui.isMenuShowing);
        Assert.InRange(YawGap(w.Refs.mainCamera.Transform, w.Vr.grid1.Transform.position), 0, 1);
    }

    [Fact]
    public void TheLoadingSign_AppearsInFrontOfTheGaze_AndFollowsTheHead()
    {
        using var w = VrWorld.Start(3);
        Look(w, 0, 0);
        w.EnterVr();
        Look(w, 130, -20);
        w.Fakes.Player.StartPlayback(200);
        w.World.StepFrames(2);

        var sign = w.Vr.loadingSign;
        Assert.True(sign.activeInHierarchy);
        Assert.Equal("Loading...", w.Ui.controllerOf3DSignsLoading!.listOf3DWords[0].text);
        var head = w.Refs.mainCamera.Transform;
        Assert.InRange(Gap(head, sign.Transform.position), 0, 1);
        Assert.True(Vector3.Dot(sign.Transform.forward, head.forward) > 0.99f, "the sign faces the user");
        Assert.InRange(MathF.Abs(sign.Transform.right.Y), 0, 0.01f);

        // The head turns away: the sign glides after it, a part of the way at first, all of it within half a second.
        Look(w, -60, 15);
        w.World.StepFrames(3);
        float early = Gap(head, sign.Transform.position);
        Assert.InRange(early, 5, 180);
        w.World.Advance(0.5);
        Assert.InRange(Gap(head, sign.Transform.position), 0, 2);
        Assert.InRange(MathF.Abs(sign.Transform.right.Y), 0, 0.01f);
    }

    [Fact]
    public void TheConnectionLostMessage_ShowsInFrontOfTheGaze()
    {
        using var w = VrWorld.Start(3);
        w.EnterVr();
        Look(w, 75, 0);
        w.Ui.showMessagesConnectionLostWhileStreammingVideo();

        var messages = w.Ui.messagesConnectionWhilePlayingVideoLost;
        Assert.InRange(YawGap(w.Refs.mainCamera.Transform, messages[0].Transform.position), 0, 1);
        for (int i = 1; i < messages.Count; i++)
        {
            Assert.InRange(YawGap(w.Refs.mainCamera.Transform, messages[i].Transform.position), 89, 181);
        }
    }

    private static void Look(AppFixture w, float yaw, float pitch) => w.Refs.mainCamera.Transform.rotation = Quat.Euler(-pitch, yaw, 0);

    /// <summary>Degrees between the gaze and the direction to <paramref name="point"/>.</summary>
    private static float Gap(Transform head, Vector3 point) => Quat.Angle(head.forward, point - head.position);

    /// <summary>Degrees about the vertical between where the face points and <paramref name="point"/>.</summary>
    private static float YawGap(Transform head, Vector3 point)
    {
        var face = head.forward;
        if ((face.X * face.X) + (face.Z * face.Z) < 0.09f)
        {
            face = face.Y < 0 ? head.up : -head.up;
        }

        var to = point - head.position;
        return Quat.Angle(face with { Y = 0 }, to with { Y = 0 });
    }
}
