using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Diagnostics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.Playback;

/// <summary>
/// Owns everything shown around the viewer: the media player, the video sphere that shows its picture,
/// the image sphere for 360 photos and the two cover spheres (black and transition) that hide a media
/// while it changes. Starts a catalogue entry as a video or a photo, streamed or from a local copy, in
/// the magic window or in VR; applies its stereo packing; keeps the quality preference and runs the 4K
/// test; turns the spheres to face the user once a media shows. The reactions to the player's events,
/// the loading covers and the recovery of a lost stream are in <c>V_MediaManager.Events.cs</c>; photos,
/// the 4K test and facing the user each have their own file beside it.
/// </summary>
/// <remarks>
/// Main thread only. Whoever starts a media switches the covers on; only the event half takes them off.
/// The scene sets the spheres, the placeholder and <see cref="TestUrl4k"/> before the object is shown.
/// </remarks>
public sealed partial class V_MediaManager : Component
{
    /// <summary>Which files a download fetches.</summary>
    public enum qualityVersion
    {
        /// <summary>2K files.</summary>
        Medium = 0,

        /// <summary>4K files.</summary>
        High = 1,
    }

    public qualityVersion currentQualitySetting = qualityVersion.High;

    /// <summary>The 360 media player; the platform's player unless the scene sets another.</summary>
    public IMediaPlayer playerComponent = null!;

    public SceneObject? videoSphere;

    public SceneObject? imageSphere;

    public SceneObject? transitionSphere;

    public SceneObject? blackSphere;

    /// <summary>Shown on the image sphere while a photo is not loaded.</summary>
    public Picture? placeHolder360Texture;

    /// <summary>The two callbacks last handed to the connectivity check.</summary>
    public V_GameManager.internetDelegate? successFullConnection;

    public V_GameManager.internetDelegate? unsuccessFullConnection;

    /// <summary>Index into <see cref="V_GameManager.videoDataList"/> of the media being shown.</summary>
    public int mediaIndexFromDatabaseUsedByPlayer;

    /// <summary>Index of the entry from which the viewer was entered.</summary>
    public int mediaIndexWhenEnteredVRForFistTime;

    public bool currentlyPlaying_VideoIsUnpaused;

    public bool playingVideoandNotImage;

    public bool videoOrImageReady;

    public bool loadingScreenRemoved;

    public bool changingVideoFromWithinVR;

    /// <summary>Video width in pixels the loading sequence waits for.</summary>
    public float minimunResolution = 1000;

    public RoutineHandle? couroutineToStopVideoWhenPlayingInWrongScreen;

    public RoutineHandle? couroutineToCheckForMinimunQuality;

    public bool connectionLostDuringPlayback;

    public bool hasAlreadyRestartedWifiWhenAttemptingToRestartStream;

    public bool inDelayForTurningTheWifiOffandOn;

    public bool currentlyResetingWify;

    public bool fastForwardOnceVideoIsReady;

    /// <summary>Where a lost stream resumes, in milliseconds.</summary>
    public float targetMsForReplayingInPlayer;

    /// <summary>
    /// The playing video's player reported a stall (no new picture and its time standing still) and has not
    /// run again since. The magic window says so at once, without waiting for the connectivity check.
    /// </summary>
    public bool StreamStalled { get; private set; }

    /// <summary>The connectivity check found the internet there during the current stall: the stream itself waits for its data.</summary>
    public bool StalledWithTheInternetUp { get; private set; }

    /// <summary>The connection-lost messages are up: in VR the 3D messages, in the magic window its note.</summary>
    public bool ConnectionLostShown { get; private set; }

    /// <summary>A lost stream was opened again and buffers under the cover until it plays where it stopped.</summary>
    public bool ReopeningLostStream { get; private set; }

    // Counts media starts and leavings of the viewer: a connectivity answer that arrives after either is dropped.
    private int startSerial;

    // What the video last opened is, so a failure can be told by its real cause.
    private OpenedVideo openedVideo;

    private ILogger? logger;

    private enum OpenedVideo
    {
        Stream,
        StoredCopy,
        NoAddress,
    }

    public static V_MediaManager Instance =>
        World.Current.GetSingleton<V_MediaManager>() ?? throw new InvalidOperationException("No V_MediaManager in this world.");

    private static V_GameManager Game => V_GameManager.Instance;

    private PlatformServices Platform => world.Platform;

    // ---- starting media -------------------------------------------------------------------------

    /// <summary>Starts the video at <paramref name="index"/>: the local copy when stored, else the stream once the connection is confirmed.</summary>
    public void startPlayingVideo(int index, bool playFromWithinVR)
    {
        hasAlreadyRestartedWifiWhenAttemptingToRestartStream = false;
        var entry = Game.videoDataList[index];
        PrepareStartPoint(entry, playFromWithinVR);
        changeStereoSettingsAccordingly(entry.s_type);
        mediaIndexFromDatabaseUsedByPlayer = index;
        startSerial++;
        successFullConnection = playVideoOnline;
        unsuccessFullConnection = playVideoOffline;
        if (entry.dataDownloadedToDevice)
        {
            playVideoOffline();
        }
        else
        {
            V_GameManager.checkInternetConnectivityForSingleActions(WhileStillWanted(successFullConnection), WhileStillWanted(unsuccessFullConnection), "startPlayingVideo");
        }

        followCamera = false;
        changingVideoFromWithinVR = playFromWithinVR;
    }

    /// <summary>The connection is there: opens the stream (or the local copy when it was stored meanwhile).</summary>
    public void playVideoOnline()
    {
        var game = Game;
        if (game.currentAppState == V_GameManager.AppState.CardBoard)
        {
            playerComponent.Loop = false;
        }

        EnterViewingState(magicWindowExtras: () =>
        {
            blackSphere?.SetActive(true);
            LoadingMessage?.SetActive(true);
        });
        closeMedia(false);
        videoSphere?.SetActive(true);
        imageSphere?.SetActive(false);
        SetVrPage(mediaIndexFromDatabaseUsedByPlayer);
        var entry = Entry;
        if (entry.dataDownloadedToDevice)
        {
            updateVRProVideoOffLine(entry.downloadMediaUrl ?? string.Empty);
        }
        else
        {
            updateVRProVideo(entry.streamUrl ?? string.Empty);
        }
    }

    /// <summary>No connection (or a stored entry): the local copy, or the please-connect message on the detail screen.</summary>
    public void playVideoOffline()
    {
        var entry = Entry;
        if (entry.dataDownloadedToDevice)
        {
            EnterViewingState(magicWindowExtras: null);
            closeMedia(false);
            videoSphere?.SetActive(true);
            imageSphere?.SetActive(false);
            SetVrPage(mediaIndexFromDatabaseUsedByPlayer);
            updateVRProVideoOffLine(entry.downloadMediaUrl ?? string.Empty);
        }
        else
        {
            NoLocalCopyAndNoInternet();
        }

        Game.resetCouroutineForExit();
    }

    /// <summary>Opens a stream address (or an absolute path), muted until the loading sequence has shown it.</summary>
    public void updateVRProVideo(string videoUrl) => OpenVideo(videoUrl, string.IsNullOrWhiteSpace(videoUrl) ? OpenedVideo.NoAddress : OpenedVideo.Stream);

    /// <summary>Opens a stored video by its file name in the data folder.</summary>
    public void updateVRProVideoOffLine(string videoUrl)
    {
        // A name that would lead out of the data folder opens nothing and ends in the player's error.
        string path = SafeDataPath.TryResolve(DataFolder, videoUrl, out string full) ? full : string.Empty;
        OpenVideo(path, OpenedVideo.StoredCopy);
    }

    /// <summary>Sets the player's muted setting and applies it at once.</summary>
    public void MuteAudio(bool mute)
    {
        playerComponent.Muted = mute;
        playerComponent.Mute(mute);
    }

    /// <summary>
    /// Forgets the media shown: stops the routines that would act on it and, with <paramref name="startCloseWhenPlaying"/>
    /// (the viewer is left), starts the routine that stops the player once whatever is still opening has begun and
    /// drops every answer still on its way for the media left: a connectivity check, a photo fetch, a lost
    /// stream waiting to be reopened. Does not stop the player itself.
    /// </summary>
    public void closeMedia(bool startCloseWhenPlaying)
    {
        if (startCloseWhenPlaying)
        {
            ForgetTheMediaLeft();
        }

        if (couroutineToStopVideoWhenPlayingInWrongScreen is not null)
        {
            StopRoutine(couroutineToStopVideoWhenPlayingInWrongScreen);
            couroutineToStopVideoWhenPlayingInWrongScreen = null;
        }

        if (startCloseWhenPlaying)
        {
            couroutineToStopVideoWhenPlayingInWrongScreen = StartRoutine(CloseMediaWhenPlaying());
        }

        if (couroutineToCheckForMinimunQuality is not null)
        {
            StopRoutine(couroutineToCheckForMinimunQuality);
            couroutineToCheckForMinimunQuality = null;
        }

        currentlyPlaying_VideoIsUnpaused = false;
        playingVideoandNotImage = false;
        ForgetTheStall();
        resetImageSphereToDownloadImage();
        Vr?.hidePlayPauseButtons();
    }

    // ---- stereo, quality, decoder -----------------------------------------------------------------

    /// <summary>The player's and the image sphere's stereo packing from an entry's stereo type; an unknown value changes nothing.</summary>
    public void changeStereoSettingsAccordingly(V_VideoData.stereoType stereoValue)
    {
        StereoPacking? packing = stereoValue switch
        {
            V_VideoData.stereoType.None => StereoPacking.None,
            V_VideoData.stereoType.TopBottom => StereoPacking.TopBottom,
            V_VideoData.stereoType.SideBySide => StereoPacking.SideBySide,
            _ => null,
        };
        if (packing is { } p)
        {
            SetPacking(p);
        }
    }

    public void playerChangeStereoTopDown() => SetPacking(StereoPacking.TopBottom);

    /// <summary>The quality dropdown: option 0 is 4K ("High"), option 1 is 2K ("Medium"); the preference list is saved either way.</summary>
    public void changeQualitySetting(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        changeQualitySetting(dropdown.value);
    }

    /// <summary>As <see cref="changeQualitySetting(Dropdown)"/> with the option chosen.</summary>
    public void changeQualitySetting(int option)
    {
        string? text = option switch
        {
            0 => V_UserPreferences.HighQuality,
            1 => V_UserPreferences.MediumQuality,
            _ => null,
        };
        if (text is not null)
        {
            currentQualitySetting = option == 0 ? qualityVersion.High : qualityVersion.Medium;
        }

        var prefs = Game.userPreferencesFromFile;
        if (prefs.Count > 0)
        {
            if (text is not null)
            {
                prefs[0].mediaQualitySetting = text;
            }

            Game.Store.WritePreferencesFile(prefs);
        }
    }

    public void changeQualitySettingTo2K() => SetQuality(qualityVersion.Medium, V_UserPreferences.MediumQuality);

    public void changeQualitySettingTo4K() => SetQuality(qualityVersion.High, V_UserPreferences.HighQuality);

    public void playerSettingsUseSoftwareDecoder() => playerComponent.PreferSoftwareDecoder = true;

    public void playerSettingsDisableSoftwarDecoder() => playerComponent.PreferSoftwareDecoder = false;

    public void toggleDecoder() => playerComponent.PreferSoftwareDecoder = !playerComponent.PreferSoftwareDecoder;

    /// <summary>Only calls play on the player.</summary>
    public void firstFrameOfVideoIsReady() => playerComponent.Play();

    protected override void Awake()
    {
        if (world.GetSingleton<V_MediaManager>() is { } other && other != this)
        {
            world.Destroy(gameObject);
            return;
        }

        world.SetSingleton(this);
        playerComponent ??= Platform.Player;
        world.Quitting += KeepPositionAsTheAppEnds;
    }

    protected override void Start()
    {
        playerComponent.PlayerEvent += OnPlayerEventSideA;

        // Before any catalogue media can open: the menu is still behind the splash screen.
        if (testingTiny4K)
        {
            play4kTestVideo();
        }
    }

    protected override void Update()
    {
        ReconnectionStep();
        FollowCameraStep();
        FollowPositionStep();
        SoundViewStep();
    }

    protected override void OnDestroy()
    {
        if (world.GetSingleton<V_MediaManager>() == this)
        {
            if (playerComponent is not null)
            {
                playerComponent.PlayerEvent -= OnPlayerEventSideA;
            }

            world.SetSingleton<V_MediaManager>(null);
            world.Quitting -= KeepPositionAsTheAppEnds;
        }
    }

    private V_VideoData Entry => Game.videoDataList[mediaIndexFromDatabaseUsedByPlayer];

    private static V_3DUIManager? Vr => World.Current.GetSingleton<V_3DUIManager>();

    private static SceneObject? LoadingMessage => V_2DUIManager.InstanceOrNull?.loadingMessage;

    private string DataFolder => V_DownloadManager.DataFolder(world);

    /// <summary>The callback, run only while no other media was started and the viewer was not left since.</summary>
    private V_GameManager.internetDelegate WhileStillWanted(V_GameManager.internetDelegate callback)
    {
        int serial = startSerial;
        return () =>
        {
            if (serial == startSerial)
            {
                callback();
            }
        };
    }

    private void ForgetTheMediaLeft()
    {
        SaveWatchedPosition(stopFollowing: true);
        startSerial++;
        photoGeneration++;
        connectionLostDuringPlayback = false;
        hasAlreadyRestartedWifiWhenAttemptingToRestartStream = false;
        currentlyResetingWify = false;
        fastForwardOnceVideoIsReady = false;
        HideConnectionLost();
    }

    private void ForgetTheStall()
    {
        StreamStalled = false;
        StalledWithTheInternetUp = false;
        ReopeningLostStream = false;
    }

    private void OpenVideo(string path, OpenedVideo kind)
    {
        openedVideo = kind;
        PauseFollowingPosition();
        EndPending4KTest();
        videoOrImageReady = false;
        MuteAudio(true);
        playerComponent.CurrentPath = path;
        connectionLostDuringPlayback = false;
        HideConnectionLost();
        loadingScreenRemoved = false;
        ForgetTheStall();
        playerComponent.Open(MediaLocation.AbsolutePathOrUrl, playerComponent.CurrentPath, true);
        currentlyPlaying_VideoIsUnpaused = true;
        playingVideoandNotImage = true;
        Vr?.showPlayPauseButtons();
    }

    /// <summary>Arranges the screen for the viewer by app state; the magic window's extras come after the menus and before the camera control.</summary>
    private void EnterViewingState(Action? magicWindowExtras)
    {
        var game = Game;
        switch (game.currentAppState)
        {
            case V_GameManager.AppState.CardBoard:
                V_2DUIManager.InstanceOrNull?.UI_Base?.SetActive(false);
                Vr?.UI_Base?.SetActive(true);
                game.magicWindowUI?.SetActive(false);
                if (!game.inVRMode)
                {
                    game.goToVRMode();
                }

                if (Entry.dataDownloadedToDevice)
                {
                    Vr?.downloadButtonChangeToDelete();
                }
                else
                {
                    Vr?.downloadButtonChangeToDownload();
                }

                break;
            case V_GameManager.AppState.MagicWindow:
                V_2DUIManager.InstanceOrNull?.UI_Base?.SetActive(false);
                Vr?.UI_Base?.SetActive(false);
                game.magicWindowUI?.SetActive(true);
                magicWindowExtras?.Invoke();
                if (game.mainCameraObject?.GetComponent<GyroController>() is { } gyro)
                {
                    gyro.enabled = true;
                }

                break;
        }
    }

    private static void NoLocalCopyAndNoInternet()
    {
        var game = Game;
        var menus = V_2DUIManager.InstanceOrNull;
        menus?.selectedVideoMenu?.pleaseConnectToTheInternetMessage?.SetActive(true);
        game.SetAppState(V_GameManager.AppState.MenuScreen2);
        menus?.maginifiyingGlass?.SetActive(false);
        game.regularEventSystem?.SetActive(true);
        game.dayDreamEventSystem?.SetActive(false);
    }

    private static void SetVrPage(int index)
    {
        if (Vr is { } vr)
        {
            vr.pageNumber = index == 0 ? 1 : (index / vr.defaultNumberOfButtonsInGrid) + 1;
        }
    }

    private void SetPacking(StereoPacking packing)
    {
        playerComponent.StereoPacking = packing;
        if (imageSphere?.GetComponent<SphereRenderer>() is { } sphere)
        {
            sphere.stereoPacking = packing;
        }
    }

    private void SetQuality(qualityVersion quality, string text)
    {
        currentQualitySetting = quality;
        var prefs = Game.userPreferencesFromFile;
        if (prefs.Count == 0)
        {
            return;
        }

        prefs[0].mediaQualitySetting = text;
        Game.Store.WritePreferencesFile(prefs);
    }

    private ILogger Logger => logger ??= new LogHubLogger<V_MediaManager>(world);
}
