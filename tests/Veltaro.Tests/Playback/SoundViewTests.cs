using System.Numerics;
using Veltaro.App.Playback;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Tests.Playback;

public class SoundViewTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0)] // at the picture's centre
    [InlineData(0, 0, 1, 0, 0, 0, 1, 0, 90, 0, 0)] // turned right, to a quarter of the picture's width right of its centre
    [InlineData(0, 0, 0, 0.5, 0.8660254, 0, 0.8660254, -0.5, 0, 30, 0)] // looking 30° up
    [InlineData(0, 0, 0, 0, 1, 0.34202, 0.93969, 0, 0, 0, 20)] // the head tilted 20° to the right
    [InlineData(40, 0, 0.64279, 0, 0.76604, 0, 1, 0, 0, 0, 0)] // a sphere turned 40° right, looked at along its centre
    [InlineData(0, 90, 0, 0, 1, 0, 1, 0, -90, 0, 0)] // a picture turned 90° (as the video sphere's): its centre lies to the right
    public void ViewInPicture_CameraAgainstTheSpheresPicture(float sphereYaw, float yawOffset, float fx, float fy, float fz, float ux, float uy, float uz, float yaw, float pitch, float roll)
    {
        var camera = Quat.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz));

        var view = V_MediaManager.ViewInPicture(Quat.AngleAxis(sphereYaw, Vector3.UnitY), yawOffset, camera);

        Assert.Equal(yaw, view.Yaw, 0.05f);
        Assert.Equal(pitch, view.Pitch, 0.05f);
        Assert.Equal(roll, view.Roll, 0.05f);
    }

    [Theory]
    [InlineData(false)] // the magic window: drag, keys and the phone's sensor turn the camera
    [InlineData(true)] // VR: the head turns it
    public void PlayingVideo_GivesThePlayerTheViewInItsPicture(bool vr)
    {
        using var w = PlaybackWorld.Start();
        w.Fakes.Gyro.Attitude = VirtualGyro.AttitudeFor(40, 0);
        int opens = w.Opens;
        if (vr)
        {
            // As the desktop host does in stereo: the phone's attitude is the head's, before anything updates.
            w.World.InputPhase += () => Veltaro.Engine.Scene3D.Camera.main!.transform.localRotation = VirtualGyro.ViewFor(w.Fakes.Gyro.Attitude);
            w.EnterVr("rome");
        }
        else
        {
            w.EnterMagicWindow("rome");
        }

        Assert.True(w.StepUntilOpened(opens));
        w.Player.StartPlayback(1920);
        Assert.True(w.World.StepUntil(() => !w.Media.blackSphere!.activeSelf, maxSeconds: 4));

        // The picture was turned to face the viewer as it began: what is ahead in it is ahead of them.
        var ahead = Assert.IsType<(float Yaw, float Pitch, float Roll)>(w.Player.Viewpoint);
        Assert.Equal(0, ahead.Yaw, 0.5f);
        Assert.Equal(0, ahead.Pitch, 0.5f);

        w.Fakes.Gyro.Attitude = VirtualGyro.AttitudeFor(40 + 30, 20);
        w.World.StepFrames(2);
        var turned = w.Player.Viewpoint!.Value;
        Assert.Equal(30, turned.Yaw, 0.5f);
        Assert.Equal(20, turned.Pitch, 0.5f);
        Assert.Equal(0, turned.Roll, 0.5f);
    }

    [Fact]
    public void Photo_GivesThePlayerNoView()
    {
        using var w = PlaybackWorld.Start();
        w.EnterMagicWindow("prague");
        w.World.Advance(2);
        w.Fakes.Gyro.Attitude = VirtualGyro.AttitudeFor(30, 10);
        w.World.Advance(1);

        Assert.Equal(0, w.Player.ViewpointUpdates);
    }
}
