using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.App.App;

/// <summary>
/// The application controller: owns the catalogue and the local-store lists, runs the start-up
/// sequence, keeps the app state that tells every other manager which screen shows, handles the back
/// key and takes the backend link's answers. One per world, reached through <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The start-up runs in <see cref="Awake"/>, so the scene creates the other managers first and this one
/// last, with its references filled before its object is shown. Everything runs on the main thread.
/// </remarks>
public sealed partial class V_GameManager : Component, IAppStateSource
{
    /// <summary>The screen showing now.</summary>
    public enum AppState
    {
        MenuScreen1 = 0,
        MenuScreen2 = 1,
        MenuScreen2FromDownload = 2,
        DownloadPanel = 3,
        CardBoard = 4,
        MagicWindow = 5,
    }

    /// <summary>Continuation of a connectivity check.</summary>
    public delegate void internetDelegate();

    /// <summary>Outcome of the check made before an action.</summary>
    public delegate void databaseChangeDelegate();

    /// <summary>Outcome of the check made before an action when the entry moved to <paramref name="newIndex"/>.</summary>
    public delegate void databaseChangeDelegateParameter(int newIndex);

    /// <summary>Seconds within which a second back press on the main menu quits.</summary>
    public const double ExitPressWindowSeconds = 1.5;

    /// <summary>The master text of the latest fetch; no value after a failed one.</summary>
    public string? VeltaroDataJson;

    public List<V_VideoData> categoryDataList = [];
    public List<V_VideoData> videoDataList = [];

    public AppState currentAppState = AppState.MenuScreen1;
    public AppState prevAppState = AppState.MenuScreen1;

    private int singleActionProbes;

    public List<V_DownloadedVideoJson> downloadedVideoDataList = [];
    public List<V_CacheVideoData> categoryCacheList = [];
    public List<V_CacheVideoData> listOfCacheData = [];
    public List<V_UserPreferences> userPreferencesFromFile = [];

    /// <summary>The magic-window overlay controls.</summary>
    public SceneObject? magicWindowUI;

    /// <summary>The main camera object.</summary>
    public SceneObject? mainCameraObject;

    /// <summary>The 2D touch input routing; exactly one of the two routings is active.</summary>
    public SceneObject? regularEventSystem;

    /// <summary>The VR (gaze and controller) input routing.</summary>
    public SceneObject? dayDreamEventSystem;

    public bool inVRMode;

    /// <summary>An online master file has been applied.</summary>
    public bool ConnectionTBackEndMade;

    /// <summary>The first backend answer has been handled.</summary>
    public bool initialCheckCompleted;

    public int numberOfPressesForExit;

    /// <summary>The next 2D transition is the first one.</summary>
    public bool initialLaunch = true;

    /// <summary>The app was started from the VR home.</summary>
    public bool launchedFromDayDream;

    public bool checkingIfDaydreamControllerConnected;

    /// <summary>The master text the catalogue was last built from.</summary>
    public string? lastBackEndDataReceived;

    /// <summary>The catalogue generation counter.</summary>
    public int internalCheckForRelevanceMaster = 1;

    /// <summary>The app's own version text.</summary>
    public string currentVersion = "";

    /// <summary>The one-time migration of downloads stored under their display names has run.</summary>
    public bool alreadyMigratedDownloadFiles;

    private Engine.Routines.RoutineHandle? pendingExitReset;

    public static V_GameManager Instance =>
        World.Current.GetSingleton<V_GameManager>() ?? throw new InvalidOperationException("No V_GameManager in this world.");

    /// <summary>The state's name, for scripts and the scene dump.</summary>
    string IAppStateSource.AppState => currentAppState.ToString();

    private PlatformServices Platform => world.Platform;

    /// <summary>Every change of state goes through here, so <see cref="prevAppState"/> always holds the one before.</summary>
    public void SetAppState(AppState state)
    {
        prevAppState = currentAppState;
        currentAppState = state;
    }

    /// <summary>Asks the backend link for the master file; its answer arrives in <see cref="responseFromS3Received"/>.</summary>
    public void ConnectToBackEndAndGetMetaData() => V_ReadMasterFile.Instance.getMainMetaData();

    /// <summary>
    /// The backend link's answer. True: <see cref="VeltaroDataJson"/> holds a freshly fetched master text.
    /// False: the fetch failed or there is no connection. A text that is not a catalogue counts as false,
    /// so the catalogue and the cache stay as they are.
    /// </summary>
    public void responseFromS3Received(bool result)
    {
        if (result && !TryReadMasterText(VeltaroDataJson, out _))
        {
            VeltaroDataJson = null;
            result = false;
        }

        if (!initialCheckCompleted)
        {
            if (result)
            {
                ConnectionTBackEndMade = true;
                populateVideoDataListFromMetaDataOnline();
                getInformationOnDownloadedVideos();
                StartPopulatingVideos();
                lastBackEndDataReceived = VeltaroDataJson;
                orderDataListVideosBasedONTheirJsonIDAndDetectExpiredVideos();
            }
            else
            {
                populateVideosFromCacheData();
                getInformationOnDownloadedVideos();
                checkWhichButtonsHaveAlreadyBeenDownloadedAndAddSymbolToThem();
            }

            initialCheckCompleted = true;
            V_2DUIManager.Instance.hideSplashScreen();
            return;
        }

        if (!result)
        {
            // A refresh in the background (the downloads panel, the return to the list) that fails again
            // says nothing new while the list's hint already tells the person there is no catalogue; the
            // hint's "Try again" takes it away first, so a fetch the person asked for still answers.
            if (listOfCacheData.Count == 0 && !V_2DUIManager.Instance.NoCatalogueHintShown)
            {
                ShowNoCatalogue();
            }

            return;
        }

        if (string.IsNullOrEmpty(lastBackEndDataReceived))
        {
            // The first catalogue from the server in this run: what said it could not be had is over.
            V_2DUIManager.Instance.hideMasterFileFailureMessages();
            ConnectionTBackEndMade = true;
            populateVideoDataListFromMetaDataOnline();
            getInformationOnDownloadedVideos();
        }
        else if (string.Equals(lastBackEndDataReceived, VeltaroDataJson, StringComparison.Ordinal))
        {
            return;
        }
        else
        {
            populateVideoDataListFromMetaDataOnline();
        }

        StartPopulatingVideos();
        orderDataListVideosBasedONTheirJsonIDAndDetectExpiredVideos();
        lastBackEndDataReceived = VeltaroDataJson;
    }

    /// <summary>Builds the main list, loads the thumbnails one per frame and fills the VR menu from the current lists.</summary>
    public void StartPopulatingVideos()
    {
        var menus = V_2DUIManager.Instance;
        menus.StartMainListBuild();
        downLoadThumbails();
        V_3DUIManager.Instance.populate3DButtonsData();
    }

    public void StartPopulatingVideosOffLine() => populateVideosFromCacheData();

    /// <summary>The offline menu from the cache, or, when there is no cache, the message that says why there is no catalogue.</summary>
    public void populateVideosFromCacheData()
    {
        if (listOfCacheData.Count == 0)
        {
            ShowNoCatalogue();
        }
        else
        {
            V_2DUIManager.Instance.populateMainMenuWithCacheButtons();
        }
    }

    /// <summary>One probe without time-out; exactly one of the two continuations runs later.</summary>
    public static void checkInternetConnectivityForSingleActions(internetDelegate delegatePositive, internetDelegate delegateNegative, string message)
    {
        // Kept for the sign that says the app is connecting: such a probe may last the request's whole time-out
        // while the screen still shows where the tap came from.
        var game = Instance;
        game.singleActionProbes++;
        game.ProbingForSingleActionSince ??= game.world.Time;
        void Answered()
        {
            if (--game.singleActionProbes == 0)
            {
                game.ProbingForSingleActionSince = null;
            }
        }

        V_ReadMasterFile.Instance.checkInternetConnection(() => { Answered(); delegatePositive(); }, () => { Answered(); delegateNegative(); }, message, false);
    }

    /// <summary>World time since when a probe made for a single action (play, show) has been waiting; null when none is.</summary>
    public double? ProbingForSingleActionSince { get; private set; }

    public void closeApplication() => Platform.App.Quit();

    public void ExitFromDaydream() => Platform.App.Quit();

    /// <summary>Opens the address in the system browser, which refuses anything but http and https.</summary>
    public void openUrlLink(string url) => Platform.App.OpenUrl(url);

    /// <summary>Forgets back presses counted towards quitting; the menus call it whenever the screen changes.</summary>
    public void resetCouroutineForExit()
    {
        numberOfPressesForExit = 0;
        V_2DUIManager.InstanceOrNull?.hideExitHint();
        if (pendingExitReset is not null)
        {
            StopRoutine(pendingExitReset);
            pendingExitReset = null;
        }
    }

    /// <summary>After the exit window, a single counted press is forgotten.</summary>
    public System.Collections.IEnumerator resetCounterPresses()
    {
        yield return new Engine.Routines.WaitForSeconds(ExitPressWindowSeconds);
        if (numberOfPressesForExit == 1)
        {
            numberOfPressesForExit = 0;
        }
    }

    /// <summary>
    /// Nothing to show and no cache to fall back on: the message names the cause the backend link found
    /// (no answer, or an answer that is no catalogue), and the list offers to try again while it has no
    /// entry (a list built earlier in this run stays).
    /// </summary>
    private void ShowNoCatalogue()
    {
        var menus = V_2DUIManager.Instance;
        menus.showMasterFileFailureMessage();
        // Stored downloads of no catalogue entry may fill the video list; with no category there is still
        // nothing to list.
        if (categoryDataList.Count == 0)
        {
            menus.showNoCatalogueHint();
        }
    }

    protected override void Awake()
    {
        if (world.GetSingleton<V_GameManager>() is { } other && other != this)
        {
            world.Destroy(gameObject);
            return;
        }

        world.SetSingleton(this);
        world.SetService<IAppStateSource>(this);

        Platform.Log.SetStackTraceEnabled(LogKind.Log, false);
        if (!Platform.App.IsDebugBuild)
        {
            Platform.Log.SetStackTraceEnabled(LogKind.Warning, false);
            Platform.Log.SetStackTraceEnabled(LogKind.Error, false);
            Platform.Log.SetStackTraceEnabled(LogKind.Exception, false);
        }

        currentVersion = Platform.App.Version;
        var backend = V_ReadMasterFile.Instance;
        backend.StartRoutine(backend.downloadVersionNumberFileCo());
        V_DownloadManager.Instance.streammingAssetsUrl = Platform.App.PersistentDataPath;
        V_DownloadManager.Instance.RecoverStoredFiles();
        readAndGetInformationFromCacheDataFile();
        readAndGetUserPreferencesInformation();

        if (Platform.Vr.LaunchedFromVrHome)
        {
            launchedFromDayDream = true;
            V_3DUIManager.Instance.hideDownloadButtons();
            transitionTo3DForGearVRMode();
            disableGazeInteractions();
        }
        else
        {
            launchedFromDayDream = false;
            transitionTo2DMode();
        }

        ConnectToBackEndAndGetMetaData();
        Platform.App.SleepTimeout = SleepTimeout.SystemSetting;
        V_3DUIManager.Instance.hideAllTransitionTo2DButtons();
    }

    protected override void Update()
    {
        if (currentAppState == AppState.CardBoard && checkingIfDaydreamControllerConnected && Platform.Vr.ControllerConnected)
        {
            checkingIfDaydreamControllerConnected = false;
            disableGazeInteractions();
        }

        if (Platform.Input.BackPressed && Veltaro.Engine.UI.EventSystem.current is not { BackKeyTaken: true })
        {
            OnBackPressed();
        }
    }

    protected override void OnDestroy()
    {
        if (world.GetSingleton<V_GameManager>() == this)
        {
            world.SetSingleton<V_GameManager>(null);
        }
    }
}
