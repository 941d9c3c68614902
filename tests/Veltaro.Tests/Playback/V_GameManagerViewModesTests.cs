/*
 * Checks how the app moves between the detail screen, the magic window and VR, and what each move
 * does to the VR device, screen orientation, camera, menus and spheres. The tests enter a mode
 * through PlaybackWorld, then step the world by single frames, because a device load and the
 * switch to stereo fall in different frames. The fake VR platform keeps its load requests in
 * order, and an empty name in that list is the request that leads to no device being loaded.
 */
using Veltaro.App.App;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;

namespace Veltaro.Tests.Playback;

public class V_GameManagerViewModesTests
{
    [Fact]
    public void Vr_DeviceLoadedOverFramesWhenMediaStart_UnloadedOverFramesOnTheWayBack()
    {
        using var w = PlaybackWorld.Start();
        // Starting the app has already asked for the empty device once, so the lists compared
        // below begin with that entry.
        Assert.Equal([""], w.Fakes.Vr.LoadRequests);
        int opens = w.Opens;
        w.EnterVr("rome");
        Assert.Equal(V_GameManager.AppState.CardBoard, w.Game.currentAppState);
        Assert.True(w.StepUntilOpened(opens));

        // The media started in this frame asked for the device; stereo follows one frame later.
        Assert.Equal(["", "cardboard"], w.Fakes.Vr.LoadRequests);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Fakes.Input.Orientation);
        Assert.False(w.Game.inVRMode);
        Assert.False(w.Fakes.Vr.StereoEnabled);
        Assert.False(w.Player.Loop);
        w.World.StepFrames(1);
        Assert.True(w.Game.inVRMode);
        Assert.True(w.Fakes.Vr.StereoEnabled);
        Assert.Equal("cardboard", w.Fakes.Vr.LoadedDeviceName);
        Assert.False(w.Menu.UI_Base.activeSelf);
        Assert.False(w.Game.magicWindowUI!.activeSelf);

        w.Game.transitionTo2DMode();
        Assert.Equal(V_GameManager.AppState.MenuScreen2, w.Game.currentAppState);
        Assert.Equal(["", "cardboard", ""], w.Fakes.Vr.LoadRequests);
        // The request goes out at once, but VR mode is left only with the next frame, when the
        // device has really gone.
        Assert.True(w.Game.inVRMode);
        w.World.StepFrames(1);
        Assert.False(w.Game.inVRMode);
        Assert.False(w.Fakes.Vr.StereoEnabled);
        Assert.Equal("", w.Fakes.Vr.LoadedDeviceName);
        Assert.Equal(ScreenOrientation.Portrait, w.Fakes.Input.Orientation);
        Assert.True(w.Menu.UI_Base.activeSelf);
        Assert.False(w.Media.videoSphere!.activeSelf);
        Assert.True(w.Media.blackSphere!.activeSelf);
    }

    [Fact]
    public void Vr_ADeviceAlreadyLoaded_IsNotLoadedAgain()
    {
        using var w = PlaybackWorld.Start();
        // The test loads the device itself here, so the single "cardboard" in the list below is
        // this call and a second one would come from the app.
        w.Fakes.Vr.LoadDevice("cardboard");
        w.World.StepFrames(2);
        int opens = w.Opens;
        w.EnterVr("rome");
        Assert.True(w.StepUntilOpened(opens));
        Assert.Equal(["", "cardboard"], w.Fakes.Vr.LoadRequests);
        Assert.True(w.Game.inVRMode); // no frame is waited for a load
    }

    [Fact]
    public void LaunchFromVrHome_LoadsTheDaydreamDeviceWithThePlaceholderAround()
    {
        using var w = PlaybackWorld.Start(launchedFromVrHome: true);
        // No viewer was entered by the test: the launch flag alone leads to CardBoard.
        Assert.Equal(V_GameManager.AppState.CardBoard, w.Game.currentAppState);
        Assert.Contains("daydream", w.Fakes.Vr.LoadRequests);
        Assert.Equal("daydream", w.Fakes.Vr.LoadedDeviceName);
        Assert.True(w.Game.inVRMode);
        Assert.True(w.Media.imageSphere!.activeSelf);
        Assert.Same(w.Media.placeHolder360Texture, w.Media.imageSphere.GetComponent<SphereRenderer>()!.texture);
    }

    [Theory]
    [InlineData(V_GameManager.AppState.MenuScreen2FromDownload, V_GameManager.AppState.MenuScreen2FromDownload)]
    [InlineData(V_GameManager.AppState.MenuScreen2, V_GameManager.AppState.MenuScreen2)]
    public void Back_FromTheMagicWindow_RestoresWhereTheDetailScreenWasOpenedFrom(V_GameManager.AppState origin, V_GameManager.AppState expected)
    {
        using var w = PlaybackWorld.Start();
        w.ShowDetail("rome");
        // ShowDetail has just set MenuScreen2; this overwrites it with the row's origin, which the
        // transition has to remember for the way back.
        w.Game.SetAppState(origin);
        w.Game.transitionfrom2DtoMagicWindow();
        w.World.Advance(0.5);
        Assert.Equal(100, w.Refs.mainCamera.GetComponent<Camera>()!.fieldOfView);
        Assert.True(w.Gyro.enabled);
        // Stands for a drag made by the user. Going back must return it to 0, so that it is not
        // carried into the next viewing.
        w.Gyro.dragYawDegrees = 30;

        w.Fakes.Input.PressBack();
        w.World.StepFrames(1);
        Assert.Equal(expected, w.Game.currentAppState);
        Assert.Equal(60, w.Refs.mainCamera.GetComponent<Camera>()!.fieldOfView);
        Assert.False(w.Gyro.enabled);
        Assert.Equal(0, w.Gyro.dragYawDegrees);
        Assert.False(w.Game.magicWindowUI!.activeSelf);
        Assert.True(w.Menu.UI_Base.activeSelf);
    }

    [Fact]
    public void MagicWindow_WithAnIndexPastTheEnd_ChangesStateAndViewButStartsNoMedia()
    {
        using var w = PlaybackWorld.Start();
        w.Game.SetAppState(V_GameManager.AppState.MenuScreen2);
        // Count is the first index out of range: with four entries the valid ones are 0 to 3.
        // ShowDetail looks its index up by id and cannot produce this, so state and index are set
        // by hand.
        w.Refs.selectedVideoMenu.index = w.Game.videoDataList.Count;
        int opens = w.Opens;
        w.Game.transitionfrom2DtoMagicWindow();
        w.World.Advance(1);
        Assert.Equal(V_GameManager.AppState.MagicWindow, w.Game.currentAppState);
        Assert.Equal(100, w.Refs.mainCamera.GetComponent<Camera>()!.fieldOfView);
        Assert.Equal(opens, w.Opens);
    }

    [Fact]
    public void TheLoadingMessage_ShowsWhileTheMenusAreHidden()
    {
        using var w = PlaybackWorld.Start();
        w.EnterMagicWindow("rome");
        // activeInHierarchy needs every parent active, so this holds together with the next
        // assertion only while the message does not sit under UI_Base.
        Assert.True(w.World.StepUntil(() => w.Loading.activeInHierarchy, maxSeconds: 1));
        Assert.False(w.Menu.UI_Base.activeInHierarchy);
    }
}
