using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Playback;

// The reactive half: the player's events, the loading and seeking covers, and the recovery of a
// stream whose connection was lost (Wi-Fi off and on, then the stream reopened where it stopped).
public sealed partial class V_MediaManager
{
    /// <summary>Text of the VR loading sign while a new video loads.</summary>
    public const string LoadingSignText = "Loading...";

    /// <summary>Text of the VR loading sign while a lost stream is reopened.</summary>
    public const string BufferingSignText = "Buffering...";

    /// <summary>The player's events, by kind, app state and flags; subscribed before the first frame. The error code is not used.</summary>
    public void OnPlayerEventSideA(IMediaPlayer component, MediaPlayerEvent kind, int errorCode)
    {
        var game = Game;
        var state = game.currentAppState;
        bool viewing = state is V_GameManager.AppState.CardBoard or V_GameManager.AppState.MagicWindow;
        switch (kind)
        {
            case MediaPlayerEvent.Started:
                if (viewing && !testingTiny4K)
                {
                    startVideoEventFired();
                }

                break;
            case MediaPlayerEvent.FinishedPlaying:
                if (testingTiny4K)
                {
                    End4KTest(passed: true);
                }
                else if (state == V_GameManager.AppState.CardBoard)
                {
                    ForgetPositionOfVideoFinished();
                    videoSphere?.SetActive(false);
                    transitionSphere?.SetActive(true);
                    if (Vr is { } vr && vr.videoMenu3D is not { activeSelf: true })
                    {
                        vr.toggleMenu();
                    }
                }
                else if (state == V_GameManager.AppState.MagicWindow)
                {
                    ForgetPositionOfVideoFinished();
                    game.transitionTo2DMode();
                }

                break;
            case MediaPlayerEvent.Error:
                OnPlayerError(game, state);
                break;
            case MediaPlayerEvent.Stalled:
                if (currentlyPlaying_VideoIsUnpaused && playingVideoandNotImage && !connectionLostDuringPlayback)
                {
                    StreamStalled = true;
                    StalledWithTheInternetUp = false;
                    CheckConnectivity(videoIsStalledForOtherReasons, videoIsStalledBecauseLackOfInternet, "connectionLostDuringPlayback?");
                }

                break;
            case MediaPlayerEvent.Unstalled:
                StreamStalled = false;
                StalledWithTheInternetUp = false;
                HideConnectionLost();
                break;
        }
    }

    /// <summary>Playback of the opened video began: the loading sequence, or the seek back after a reopened stream.</summary>
    public void startVideoEventFired()
    {
        imageSphere?.SetActive(false);

        // A stream lost before its loading sequence ended is reopened as a new one: covered, muted, then uncovered with its sound.
        if (fastForwardOnceVideoIsReady && !loadingScreenRemoved)
        {
            fastForwardOnceVideoIsReady = false;
        }

        if (fastForwardOnceVideoIsReady)
        {
            playerComponent.FastSeek(targetMsForReplayingInPlayer);
            fastForwardOnceVideoIsReady = false;
            StartRoutine(maintainBlackSphereUntilVideoHasFinishedSeeking());
        }
        else if (!loadingScreenRemoved)
        {
            couroutineToCheckForMinimunQuality = StartRoutine(videoHasReachedItsIdealResolutionOrTimeHasRunnedOut());
        }
    }

    /// <summary>
    /// The loading sequence: muted and covered, it checks the width once a second for at most five seconds,
    /// rewinds to the start (or seeks to where the video was left, <see cref="StartPointMs"/>), waits until
    /// playback has really begun there, then uncovers and unmutes.
    /// <para>
    /// A video that is already wide enough is held (paused) under the covers as soon as its time has begun,
    /// and the rewind plays it on from its start: what it would decode until the check is not decoded twice,
    /// once under the covers and again after the rewind. Its time has moved before it is held, so a viewer
    /// left meanwhile still closes it (<see cref="CloseMediaWhenPlaying"/> waits for that).
    /// </para>
    /// </summary>
    public IEnumerator videoHasReachedItsIdealResolutionOrTimeHasRunnedOut()
    {
        MuteAudio(true);
        float elapsed = 0;
        const float Limit = 5;
        bool reached = false;
        bool held = false;
        if (Game.currentAppState == V_GameManager.AppState.CardBoard)
        {
            LoadingSign?.changeText(LoadingSignText);
            LoadingSign?.showWords();
        }

        while (elapsed < Limit && !reached)
        {
            // Each check comes a second after the last, as a timed wait would resume.
            double checkAt = world.Time + 1 - 1e-9;
            while (world.Time < checkAt)
            {
                if (!held && playerComponent.VideoWidth >= minimunResolution && playerComponent.CurrentTimeMs >= 1)
                {
                    playerComponent.Stop();
                    held = true;
                }

                yield return null;
            }

            elapsed += 1;
            if (playerComponent.VideoWidth >= minimunResolution)
            {
                reached = true;
            }
        }

        loadingScreenRemoved = true;
        float startAt = StartPointWithinLength();
        if (startAt > 0)
        {
            playerComponent.FastSeek(startAt);
        }
        else
        {
            playerComponent.Seek(0);
        }

        if (held)
        {
            playerComponent.Play();
        }

        // Where it was left: covered, as after a reopened stream's seek, until playback is past that point.
        while (startAt > 0 ? !(playerComponent.CurrentTimeMs > startAt) : playerComponent.CurrentTimeMs > 1)
        {
            yield return null;
        }

        videoOrImageReady = true;
        if (!changingVideoFromWithinVR)
        {
            followCamera = true;
            delayFrameBeforeAdjustingRotation = 0;
        }

        while (playerComponent.CurrentTimeMs <= 0.5f)
        {
            yield return new WaitForSeconds(0.1);
        }

        // The spheres turn to the user before the covers lift, or the first moments face the picture's side.
        while (followCamera)
        {
            yield return null;
        }

        MuteAudio(false);
        DisableTransitionSpheres();
        BeginFollowingPosition();
    }

    /// <summary>After a reopened stream's fast seek: keeps the covers until playback is past the saved time, checking every half second.</summary>
    public IEnumerator maintainBlackSphereUntilVideoHasFinishedSeeking()
    {
        while (!(playerComponent.CurrentTimeMs > targetMsForReplayingInPlayer))
        {
            yield return new WaitForSeconds(0.5);
        }

        videoOrImageReady = true;
        DisableTransitionSpheres();
        BeginFollowingPosition();
    }

    /// <summary>Takes every cover off: both spheres, the VR loading sign and the 2D loading message.</summary>
    public void DisableTransitionSpheres()
    {
        ReopeningLostStream = false;
        transitionSphere?.SetActive(false);
        blackSphere?.SetActive(false);
        LoadingSign?.hideWords();
        LoadingMessage?.SetActive(false);
        videoOrImageReady = false;
        orientationOfSphereAdjusted = false;
    }

    /// <summary><see cref="DisableTransitionSpheres"/> at the end of the current frame.</summary>
    public IEnumerator DisableTransitionSpheresCo()
    {
        yield return WaitForEndOfFrame.Instance;
        DisableTransitionSpheres();
    }

    /// <summary>Uncovers a photo once it is both loaded and turned to the user, whichever comes last.</summary>
    public void turnOffBlackAndTransitionSphere()
    {
        if (orientationOfSphereAdjusted && videoOrImageReady)
        {
            StartRoutine(DisableTransitionSpheresCo());
        }
    }

    /// <summary>Holds <see cref="inDelayForTurningTheWifiOffandOn"/> while the Wi-Fi comes back: one monitor period and half a second.</summary>
    public IEnumerator turnWifiOffAndOnDelay()
    {
        inDelayForTurningTheWifiOffandOn = true;
        float period = World.Current.GetSingleton<V_ReadMasterFile>()?.howOftenToPingForInternet ?? 2;
        yield return new WaitForSeconds(period + 0.5);
        inDelayForTurningTheWifiOffandOn = false;
    }

    /// <summary>Once the viewer was left: stops and closes the player as soon as whatever was opening has begun to play (checked every second).</summary>
    public IEnumerator CloseMediaWhenPlaying()
    {
        while (playerComponent.CurrentTimeMs < 1)
        {
            yield return new WaitForSeconds(1);
        }

        playerComponent.Stop();
        playerComponent.Close();
        MuteAudio(true);
    }

    /// <summary>Stalled although the internet is reachable: the player is left to recover by itself (the magic window shows it buffering).</summary>
    public void videoIsStalledForOtherReasons() => StalledWithTheInternetUp = StreamStalled;

    /// <summary>Stalled with the internet down: remember where it stopped and wait for the connection.</summary>
    public void videoIsStalledBecauseLackOfInternet()
    {
        connectionLostDuringPlayback = true;
        ShowConnectionLost();

        // Lost before it was ever shown: the loading sequence stops here and runs again for the reopened stream.
        if (couroutineToCheckForMinimunQuality is { IsDone: false })
        {
            StopLoadingSequence();
            loadingScreenRemoved = false;
        }

        // The magic window says so over the cover instead (its overlay, with the back arrow, stays at hand).
        LoadingMessage?.SetActive(false);
        targetMsForReplayingInPlayer = playerComponent.CurrentTimeMs;
    }

    /// <summary>An error with the internet down: the Wi-Fi is switched off and on, then as <see cref="videoIsStalledBecauseLackOfInternet"/>.</summary>
    public void videoIsStalledBecauseLackOfInternetButWeReceivedAnError()
    {
        StartWifiReset();
        videoIsStalledBecauseLackOfInternet();
    }

    /// <summary>Opens the same media again from its beginning.</summary>
    public void manuallyRestartSameVideo() => playerComponent.Open(MediaLocation.AbsolutePathOrUrl, playerComponent.CurrentPath, true);

    /// <summary>Opens the same media again and, once it starts, seeks back to where it was.</summary>
    public void manuallyRestartAndScrubVideo()
    {
        targetMsForReplayingInPlayer = playerComponent.CurrentTimeMs;
        fastForwardOnceVideoIsReady = true;
        PauseFollowingPosition();
        playerComponent.Stop();
        playerComponent.Close();
        playerComponent.Open(MediaLocation.AbsolutePathOrUrl, playerComponent.CurrentPath, true);
        HideConnectionLost();
    }

    public void SetCurrentlyPlaying_VideoIsUnpaused(bool value) => currentlyPlaying_VideoIsUnpaused = value;

    private static VrMenu.V_3DSignsControllers? LoadingSign => Vr?.controllerOf3DSignsLoading;

    private void OnPlayerError(V_GameManager game, V_GameManager.AppState state)
    {
        if (testingTiny4K)
        {
            End4KTest(passed: false);
            return;
        }

        // A stored copy or an entry without an address fails whatever the connection does.
        bool connectionUnrelated = openedVideo != OpenedVideo.Stream;
        bool online = World.Current.GetSingleton<V_ReadMasterFile>()?.InternetStatusLastCheck == true;
        if (state == V_GameManager.AppState.MagicWindow)
        {
            if (currentlyResetingWify && !connectionUnrelated)
            {
                return;
            }

            if (online || connectionUnrelated)
            {
                LeaveUnplayable();
            }
            else
            {
                CheckConnectivity(ErrorWithTheInternetUp, videoIsStalledBecauseLackOfInternetButWeReceivedAnError, "Error while there is no internet?");
            }
        }
        else if (state == V_GameManager.AppState.CardBoard && (online || connectionUnrelated))
        {
            StopLoadingSequence();
            Vr?.display3DMenu(0, true);
            Vr?.showAll404_3DErrorMessages();
        }
    }

    /// <summary>The player failed although the internet is there: the failure is the media's own.</summary>
    private void ErrorWithTheInternetUp()
    {
        if (Game.currentAppState == V_GameManager.AppState.MagicWindow)
        {
            LeaveUnplayable();
        }
    }

    /// <summary>Back to the detail screen with the message that names why the video could not be played.</summary>
    private void LeaveUnplayable()
    {
        var detail = V_2DUIManager.InstanceOrNull?.selectedVideoMenu;
        var kind = openedVideo;
        LogUnplayable(kind);
        Game.transitionTo2DMode();
        switch (kind)
        {
            case OpenedVideo.StoredCopy:
                detail?.showDownloadedCopyUnplayableMessage();
                break;
            case OpenedVideo.NoAddress:
                detail?.showNoPlayableAddressMessage();
                break;
            default:
                detail?.showUnableToPlayVideoMessage();
                break;
        }
    }

    private void LogUnplayable(OpenedVideo kind)
    {
        string path = playerComponent.CurrentPath;
        string name = mediaIndexFromDatabaseUsedByPlayer >= 0 && mediaIndexFromDatabaseUsedByPlayer < Game.videoDataList.Count
            ? Entry.uniqueID ?? string.Empty
            : string.Empty;
        string why = kind switch
        {
            OpenedVideo.StoredCopy when path.Length == 0 || !File.Exists(path) => "its downloaded file is missing",
            OpenedVideo.StoredCopy => "its downloaded file is damaged or not a video",
            OpenedVideo.NoAddress => "it has no address that can be played",
            _ => "the stream could not be opened or decoded",
        };
        Logger.LogWarning("Entry {Id} could not be played: {Why}", name, why);
    }

    /// <summary>Stops a running loading sequence and takes its VR sign down; the covers stay.</summary>
    private void StopLoadingSequence()
    {
        if (couroutineToCheckForMinimunQuality is not null)
        {
            StopRoutine(couroutineToCheckForMinimunQuality);
            couroutineToCheckForMinimunQuality = null;
        }

        LoadingSign?.hideWords();
    }

    private void CheckConnectivity(V_GameManager.internetDelegate positive, V_GameManager.internetDelegate negative, string label)
    {
        successFullConnection = positive;
        unsuccessFullConnection = negative;
        V_GameManager.checkInternetConnectivityForSingleActions(WhileStillWanted(positive), WhileStillWanted(negative), label);
    }

    /// <summary>Run first in every frame: brings a lost stream back once the connectivity monitor sees the internet again.</summary>
    private void ReconnectionStep()
    {
        if (!connectionLostDuringPlayback || inDelayForTurningTheWifiOffandOn
            || World.Current.GetSingleton<V_ReadMasterFile>() is not { InternetStatusLastCheck: true })
        {
            return;
        }

        if (!hasAlreadyRestartedWifiWhenAttemptingToRestartStream)
        {
            StartWifiReset();
            hasAlreadyRestartedWifiWhenAttemptingToRestartStream = true;
            currentlyResetingWify = true;
            StartRoutine(turnWifiOffAndOnDelay());
            return;
        }

        playerComponent.Stop();
        playerComponent.Close();
        PauseFollowingPosition();
        blackSphere?.SetActive(true);
        LoadingSign?.changeText(BufferingSignText);
        LoadingSign?.showWords();
        currentlyResetingWify = false;
        playerComponent.Open(MediaLocation.AbsolutePathOrUrl, playerComponent.CurrentPath, true);
        connectionLostDuringPlayback = false;
        HideConnectionLost();
        hasAlreadyRestartedWifiWhenAttemptingToRestartStream = false;
        fastForwardOnceVideoIsReady = true;
        StreamStalled = false;
        ReopeningLostStream = true;
    }

    private void ShowConnectionLost()
    {
        ConnectionLostShown = true;
        Vr?.showMessagesConnectionLostWhileStreammingVideo();
    }

    /// <summary>Takes the connection-lost messages down; a stall of the media left or replaced is forgotten with them.</summary>
    private void HideConnectionLost()
    {
        ConnectionLostShown = false;
        Vr?.hideMessagesConnectionLostWhileStreammingVideo();
    }

    private static void StartWifiReset()
    {
        if (World.Current.GetSingleton<V_DownloadManager>() is { } downloads)
        {
            downloads.StartRoutine(downloads.turnWifiOffAndOnCo());
        }
    }
}
