using System.Collections;
using System.Numerics;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.App;

// Moving between the 2D menus, the magic window and VR mode: the app state, the 2D and 3D interfaces
// and input routing, the media handed to the media manager, and the VR runtime switched over frames.
public sealed partial class V_GameManager
{
    /// <summary>VR device for a normal launch.</summary>
    public const string CardboardDevice = "cardboard";

    /// <summary>VR device after a launch from the VR home.</summary>
    public const string DaydreamDevice = "daydream";

    /// <summary>Vertical field of view of the magic window, in degrees.</summary>
    public const float MagicWindowFieldOfView = 100;

    /// <summary>Vertical field of view outside the magic window, in degrees.</summary>
    public const float RegularFieldOfView = 60;

    /// <summary>True while the gaze pointer drives the VR menu.</summary>
    public bool gazeInteractionsEnabled { get; private set; } = true;

    /// <summary>The gaze ray caster on the main camera, when the scene has one.</summary>
    public Component? gazeRayCaster;

    /// <summary>The visual object of the gaze reticle, when the scene has one.</summary>
    public SceneObject? gazeReticle;

    /// <summary>Leaves VR or the magic window for the detail screen; the first call, at start-up, enters the main menu.</summary>
    public void transitionTo2DMode()
    {
        // The camera control first: leaving the magic window also gives back a wheel zoom.
        if (GyroOnMainCamera is { } gyro)
        {
            gyro.resetDragValues();
            gyro.enabled = false;
        }

        SetMainFieldOfView(RegularFieldOfView);
        var media = V_MediaManager.Instance;
        ResetWorldRotation(media.videoSphere);
        ResetWorldRotation(media.imageSphere);

        var menus = V_2DUIManager.Instance;
        var vr = V_3DUIManager.Instance;
        menus.call_updateScrollToPreviousValue();
        vr.hide3DMenu();

        menus.UI_Base?.SetActive(true);
        vr.UI_Base?.SetActive(false);
        media.videoSphere?.SetActive(false);
        media.imageSphere?.SetActive(false);
        magicWindowUI?.SetActive(false);
        vr.controllerOf3DSignsLoading?.hideWords();

        // The loading layer covers the whole screen and takes every touch: whatever became of the media, it goes too.
        menus.loadingMessage?.SetActive(false);

        media.blackSphere?.SetActive(true);
        SetInputRouting(vr: false);
        enableGazeInteractions();
        media.changingVideoFromWithinVR = false;
        StartRoutine(SwitchTo2D());
        menus.subPanelMenu?.gameObject.Parent?.SetActive(true);
        media.blackSphere?.SetActive(true);
        media.transitionSphere?.SetActive(true);

        if (initialLaunch)
        {
            initialLaunch = false;
            SetAppState(AppState.MenuScreen1);
            return;
        }

        SetAppState(prevAppState == AppState.MenuScreen2FromDownload ? AppState.MenuScreen2FromDownload : AppState.MenuScreen2);
        resetCouroutineForExit();
        menus.selectedVideoMenu.callCloseDropdownSecondScreenCo();
        media.closeMedia(true);
    }

    /// <summary>The detail screen's VR action, after the catalogue check: VR mode with the entry it shows.</summary>
    public void transitionTo3DMode()
    {
        var menus = V_2DUIManager.Instance;
        int k = menus.selectedVideoMenu.index;
        SetAppState(AppState.CardBoard);
        resetCouroutineForExit();

        var vr = V_3DUIManager.Instance;
        vr.hideAll404_3DErrorMessages();
        vr.showDownloadButtons();
        vr.resetButtonsToPauseIcon();
        SetInputRouting(vr: true);
        menus.subPanelMenu?.gameObject.Parent?.SetActive(false);

        var media = V_MediaManager.Instance;
        media.mediaIndexWhenEnteredVRForFistTime = k;
        if (k < 0 || k >= videoDataList.Count)
        {
            return;
        }

        if (videoDataList[k].isItAVideo)
        {
            media.startPlayingVideo(k, false);
        }
        else
        {
            media.startShowingImage(k, false);
        }
    }

    /// <summary>As <see cref="transitionTo3DMode"/> for an entry that moved to <paramref name="newID"/>.</summary>
    public void transitionTo3DWithNewID(int newID)
    {
        V_2DUIManager.Instance.selectedVideoMenu.index = newID;
        transitionTo3DMode();
    }

    /// <summary>The detail screen's magic-window action, after the catalogue check: the full-screen view of the entry it shows.</summary>
    public void transitionfrom2DtoMagicWindow()
    {
        var menus = V_2DUIManager.Instance;
        int k = menus.selectedVideoMenu.index;
        var media = V_MediaManager.Instance;
        media.mediaIndexWhenEnteredVRForFistTime = k;
        SetAppState(AppState.MagicWindow);
        resetCouroutineForExit();
        SetMainFieldOfView(MagicWindowFieldOfView);
        menus.subPanelMenu?.gameObject.Parent?.SetActive(false);
        if (k < 0 || k >= videoDataList.Count)
        {
            return;
        }

        if (!videoDataList[k].isItAVideo)
        {
            media.startShowingImage(k, false);
        }
        else
        {
            media.startPlayingVideo(k, false);
            V_3DUIManager.Instance.resetButtonsToPauseIcon();
        }
    }

    /// <summary>As <see cref="transitionfrom2DtoMagicWindow"/> for an entry that moved to <paramref name="newID"/>.</summary>
    public void transitionfrom2DtoMagicWindowWithNewID(int newID)
    {
        V_2DUIManager.Instance.selectedVideoMenu.index = newID;
        transitionfrom2DtoMagicWindow();
    }

    /// <summary>Enters VR mode at start-up after a launch from the VR home: the menu around the user and the placeholder photo.</summary>
    public void transitionTo3DForGearVRMode()
    {
        SetAppState(AppState.CardBoard);
        resetCouroutineForExit();
        SetInputRouting(vr: true);
        V_3DUIManager.Instance.toggleMenu();
        var media = V_MediaManager.Instance;
        media.loadPlaceHolderImageForDaydream();
        media.setupFollowCamera(10);
    }

    /// <summary>Switches the VR runtime on over the next frames; from now on the controller watch of every frame runs.</summary>
    public void goToVRMode()
    {
        checkingIfDaydreamControllerConnected = true;
        StartRoutine(SwitchToVR());
    }

    /// <summary>Switches the VR runtime off over the next frames.</summary>
    public void goTo2DMode() => StartRoutine(SwitchTo2D());

    /// <summary>Landscape, the VR device loaded, stereo rendering on.</summary>
    public IEnumerator SwitchToVR()
    {
        Platform.Input.Orientation = ScreenOrientation.LandscapeLeft;
        if (GyroOnMainCamera is { } gyro)
        {
            gyro.enabled = false;
        }

        ResetCameras();
        string device = launchedFromDayDream ? DaydreamDevice : CardboardDevice;
        if (!string.Equals(Platform.Vr.LoadedDeviceName, device, StringComparison.OrdinalIgnoreCase))
        {
            Platform.Vr.LoadDevice(device);
            yield return null;
        }

        Platform.Vr.StereoEnabled = true;
        inVRMode = true;
        yield return WaitForEndOfFrame.Instance;
        V_2DUIManager.Instance.splashScreenPanelBlackCover?.SetActive(false);
    }

    /// <summary>The VR device unloaded, portrait again.</summary>
    public IEnumerator SwitchTo2D()
    {
        Platform.Vr.LoadDevice(string.Empty);
        yield return null;
        inVRMode = false;
        ResetCameras();
        Platform.Input.Orientation = ScreenOrientation.Portrait;
        yield return WaitForEndOfFrame.Instance;
        if (videoDataList.Count > 0)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        V_2DUIManager.Instance.splashScreenPanelBlackCover?.SetActive(false);
    }

    /// <summary>Every enabled camera that draws for a stereo eye goes back to its rig's centre, unturned.</summary>
    public void ResetCameras()
    {
        foreach (var o in world.AllObjects())
        {
            if (o.GetComponent<Camera>() is { enabled: true, stereoTargetEye: not StereoTargetEye.None })
            {
                o.Transform.localPosition = Vector3.Zero;
                o.Transform.localRotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>The gaze ray caster on and the reticle shown.</summary>
    public void enableGazeInteractions()
    {
        gazeInteractionsEnabled = true;
        if (gazeRayCaster is not null)
        {
            gazeRayCaster.enabled = true;
        }

        gazeReticle?.SetActive(true);
    }

    /// <summary>The gaze ray caster off and the reticle hidden.</summary>
    public void disableGazeInteractions()
    {
        gazeInteractionsEnabled = false;
        if (gazeRayCaster is not null)
        {
            gazeRayCaster.enabled = false;
        }

        gazeReticle?.SetActive(false);
    }

    private GyroController? GyroOnMainCamera => mainCameraObject?.GetComponent<GyroController>();

    /// <summary>Exactly one input routing is on: touch for the 2D menus, gaze and controller for VR.</summary>
    private void SetInputRouting(bool vr)
    {
        regularEventSystem?.SetActive(!vr);
        dayDreamEventSystem?.SetActive(vr);
    }

    private void SetMainFieldOfView(float degrees)
    {
        if (mainCameraObject?.GetComponent<Camera>() is { } camera)
        {
            camera.fieldOfView = degrees;
        }
    }

    private static void ResetWorldRotation(SceneObject? o)
    {
        if (o is not null)
        {
            o.Transform.rotation = Quaternion.Identity;
        }
    }
}
