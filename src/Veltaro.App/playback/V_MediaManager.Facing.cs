using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.Playback;

// Facing the user: once a media shows, the spheres and the VR menu are turned by the camera's yaw so the
// media's front is ahead; after a launch from the VR home the placeholder photo surrounds the user.
public sealed partial class V_MediaManager
{
    /// <summary>Frames a camera yaw of exactly 0 may defer the alignment outside VR before it is applied as it is.</summary>
    public const int MaxFramesDeferredForZeroYaw = 60;

    public bool followCamera;

    /// <summary>Frames to wait before the follow-camera step turns the spheres.</summary>
    public float delayFrameBeforeAdjustingRotation = 30;

    public bool orientationOfSphereAdjusted;

    private int framesDeferredForZeroYaw;

    /// <summary>Has the spheres and the VR menu turned to the user after <paramref name="delayForAdjustingCamera"/> frames.</summary>
    public void setupFollowCamera(float delayForAdjustingCamera)
    {
        followCamera = true;
        delayFrameBeforeAdjustingRotation = delayForAdjustingCamera;
    }

    /// <summary>After a launch from the VR home: the placeholder photo around the user, no video.</summary>
    public void loadPlaceHolderImageForDaydream()
    {
        var game = Game;
        if (game.currentAppState == V_GameManager.AppState.CardBoard)
        {
            V_2DUIManager.InstanceOrNull?.UI_Base?.SetActive(false);
            Vr?.UI_Base?.SetActive(true);
            game.magicWindowUI?.SetActive(false);
            if (!game.inVRMode)
            {
                game.goToVRMode();
            }
        }

        currentlyPlaying_VideoIsUnpaused = false;
        Vr?.hidePlayPauseButtons();
        resetImageSphereToDownloadImage();
        imageSphere?.SetActive(true);
        videoSphere?.SetActive(false);
    }

    private void FollowCameraStep()
    {
        if (!followCamera)
        {
            return;
        }

        delayFrameBeforeAdjustingRotation -= 1;
        if (delayFrameBeforeAdjustingRotation > 0)
        {
            return;
        }

        var game = Game;
        if (!game.launchedFromDayDream)
        {
            float yaw = Camera.main?.transform.eulerAngles.Y ?? 0;

            // A still sensor can report a yaw of exactly 0 for ever; after a second it is taken as it is.
            if (yaw == 0 && game.currentAppState != V_GameManager.AppState.CardBoard && framesDeferredForZeroYaw < MaxFramesDeferredForZeroYaw)
            {
                framesDeferredForZeroYaw++;
                return;
            }

            var r = Quat.AngleAxis(yaw, Vector3.UnitY);
            var q = Quat.AngleAxis(-90, Vector3.UnitY);
            TurnWorld(Vr?.UI_Base, r);
            TurnWorld(videoSphere, r);
            TurnWorld(imageSphere, r);
            TurnWorld(videoSphere, q);
            TurnWorld(imageSphere, q);
            TurnWorld(Vr?.UI_Base, q);
        }

        framesDeferredForZeroYaw = 0;
        delayFrameBeforeAdjustingRotation = 30;
        followCamera = false;
        orientationOfSphereAdjusted = true;
        if (!playingVideoandNotImage)
        {
            turnOffBlackAndTransitionSphere();
        }
    }

    private static void TurnWorld(SceneObject? o, Quaternion by)
    {
        if (o is not null)
        {
            o.Transform.rotation = Quat.Multiply(o.Transform.rotation, by);
        }
    }
}
