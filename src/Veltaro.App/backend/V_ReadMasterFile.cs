using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Diagnostics;
using Veltaro.App.Catalogue;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Backend;

/// <summary>
/// The app's only link to its server: the master-file fetch, the version check, the check of the
/// catalogue before an action, the connectivity probe and the monitor that keeps
/// <see cref="InternetStatusLastCheck"/> current. One per world, reached through <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The scene sets the six addresses and the development switch before the object is shown; the
/// effective addresses are fixed in <see cref="Awake"/>, which must run before the controller's.
/// Requests go through the platform's HTTP client and never block: each routine yields its request and
/// resumes on the main thread once it is done. Every request has a time-out, so a server that accepts
/// and never answers ends as a failed fetch instead of holding the splash screen or a tap for good.
/// </remarks>
public sealed class V_ReadMasterFile : Component
{
    /// <summary>Time-out of the probe made before the start-up fetch, in seconds.</summary>
    public const double ProbeTimeoutSeconds = 5;

    /// <summary>
    /// Time-out of the master-file and version-file requests and of the probes that have none of their
    /// own (the monitor's, a single action's), in seconds. A slow server still answers well within it.
    /// </summary>
    public const double RequestTimeoutSeconds = 15;

    /// <summary>Consecutive offline checks after which the monitor resets the Wi-Fi.</summary>
    public const int OfflineChecksBeforeWifiReset = 26;

    public string metaDataUrl = "";
    public string metaDataUrlTestSite = "";
    public bool useDevelopmentSite;
    public string versionNumberUrl = "";
    public string versionNumberUrlDev = "";
    public string pingUrl = "";
    public string pingUrlDev = "";

    /// <summary>Result of the monitor's latest completed probe; false until its first probe succeeded.</summary>
    public bool InternetStatusLastCheck;

    /// <summary>The monitor's period in seconds.</summary>
    public float howOftenToPingForInternet = 2;

    /// <summary>Consecutive offline checks of the running monitor since its last online check or Wi-Fi reset.</summary>
    public int counterBeforeRessetingWifi;

    private string urlToCheckAgainst = "";
    private string versionUrlToCheckAgainst = "";
    private string pingUrlToCheckAgainst = "";
    private string? recomendedVersion;
    private string? minimumVersion;
    private V_GameManager.internetDelegate? validConnectionDownloadMetaData;
    private V_GameManager.internetDelegate? unvalidConnectionDownloadMetaData;
    private RoutineHandle? monitorRoutine;
    private ILogger? logger;

    // The request of the latest check made before an action, with the time it was sent; an older one no
    // longer counts once a newer one starts or the person gives it up.
    private (IHttpOperation Request, double Since)? actionCheck;

    // Counts the checks made before an action; only the latest one's answer may act, so a person who
    // tapped again, or pressed back to give up on a slow check, is never overtaken by an older answer.
    private int actionCheckTurn;

    public static V_ReadMasterFile Instance =>
        World.Current.GetSingleton<V_ReadMasterFile>() ?? throw new InvalidOperationException("No V_ReadMasterFile in this world.");

    /// <summary>The effective master-file address, with the app version.</summary>
    public string MasterAddress => urlToCheckAgainst;

    /// <summary>The effective version-file address, with the app version.</summary>
    public string VersionAddress => versionUrlToCheckAgainst;

    /// <summary>The effective probe address.</summary>
    public string PingAddress => pingUrlToCheckAgainst;

    /// <summary>The recommended version of the last version file read; no value before.</summary>
    public string? RecommendedVersion => recomendedVersion;

    /// <summary>The required version of the last version file read; no value before.</summary>
    public string? MinimumVersion => minimumVersion;

    /// <summary>True while the connectivity monitor runs.</summary>
    public bool IsMonitorRunning => monitorRoutine is { IsDone: false };

    /// <summary>Why the latest master-file fetch (at start-up, on return to the list, or before an action) gave no catalogue.</summary>
    public MasterFetchFailure LastFetchFailure { get; private set; }

    /// <summary>The status of the latest completed probe; 0 when it got no answer.</summary>
    public int LastProbeStatus { get; private set; }

    /// <summary>
    /// World time at which the latest check made before an action, still waiting for the server, was
    /// sent; null when none waits. The menus show a sign from it, as such a check may take up to
    /// <see cref="RequestTimeoutSeconds"/>.
    /// </summary>
    public double? CheckingBeforeActionSince => actionCheck is { Request.IsDone: false } check ? check.Since : null;

    /// <summary>
    /// Gives up on the check made before an action that still waits for the server (the person pressed
    /// back): its answer, when it comes, runs no outcome, and the sign goes. False when none waits.
    /// </summary>
    public bool CancelCheckBeforeAction()
    {
        if (CheckingBeforeActionSince is null)
        {
            return false;
        }

        actionCheckTurn++;
        actionCheck = null;
        Logger.LogInformation("The catalogue check before an action was given up by the person");
        return true;
    }

    private PlatformServices Platform => world.Platform;

    private ILogger Logger => logger ??= new LogHubLogger<V_ReadMasterFile>(world);

    /// <summary>The catalogue fetch: a probe with time-out, then the master file; the monitor starts either way.</summary>
    public void getMainMetaData()
    {
        validConnectionDownloadMetaData = callStartCoDownloadMetaData;
        unvalidConnectionDownloadMetaData = notAbleToDownloadMetaDataDueToNoInternet;
        checkInternetConnection(validConnectionDownloadMetaData, unvalidConnectionDownloadMetaData, "getMainData", true);
    }

    public void callStartCoDownloadMetaData()
    {
        StartRoutine(downloadMetaData());
        StartMonitor();
    }

    public void notAbleToDownloadMetaDataDueToNoInternet()
    {
        // A probe answered with an error status means the server is there; only no answer is "offline".
        LastFetchFailure = LastProbeStatus == 0 ? MasterFetchFailure.NoAnswer : MasterFetchFailure.ServerError;
        V_GameManager.Instance.VeltaroDataJson = null;
        V_GameManager.Instance.responseFromS3Received(false);
        StartMonitor();
    }

    /// <summary>
    /// Fetches the master file (within <see cref="RequestTimeoutSeconds"/>) and hands it to the controller;
    /// a failed request and a text that is not a catalogue are answered as a failed fetch.
    /// </summary>
    public IEnumerator downloadMetaData()
    {
        using IHttpOperation request = Platform.Http.GetText(urlToCheckAgainst, RequestTimeoutSeconds);
        yield return request;
        var game = V_GameManager.Instance;
        MasterFetchFailure failure = Outcome(game, request);
        LastFetchFailure = failure;
        if (failure == MasterFetchFailure.None)
        {
            game.responseFromS3Received(true);
        }
        else
        {
            game.VeltaroDataJson = null;
            game.responseFromS3Received(false);
        }
    }

    /// <summary>Starts the version check; may be bound to a control.</summary>
    public void downloadVersionNumberFile() => StartRoutine(downloadVersionNumberFileCo());

    /// <summary>Reads the version file and shows the upgrade message it calls for, if any. Any failure shows nothing.</summary>
    public IEnumerator downloadVersionNumberFileCo()
    {
        using IHttpOperation request = Platform.Http.GetText(versionUrlToCheckAgainst, RequestTimeoutSeconds);
        yield return request;
        if (!string.IsNullOrEmpty(request.Error) || request.Text is not { } text)
        {
            if (!string.IsNullOrEmpty(request.Error))
            {
                Logger.LogInformation("The version file could not be fetched ({Error}); no upgrade message", request.Error);
            }

            yield break;
        }

        V_VersionNumberJSON? file;
        try
        {
            file = CatalogueJson.Read<V_VersionNumberJSON>(text);
        }
        catch (JsonException)
        {
            yield break;
        }

        if (file is null)
        {
            yield break;
        }

        minimumVersion = file.required;
        recomendedVersion = file.recommended ?? file.required;
        if (!VersionText.TryParse(V_GameManager.Instance.currentVersion, out VersionText current)
            || !VersionText.TryParse(recomendedVersion, out VersionText recommended))
        {
            yield break;
        }

        VersionText minimum = default;
        if (minimumVersion is not null && !VersionText.TryParse(minimumVersion, out minimum))
        {
            yield break;
        }

        if (current < recommended)
        {
            var menus = V_2DUIManager.Instance;
            if (minimumVersion is not null && current < minimum)
            {
                menus.pleaseUpgradeMinimunVersionMessage?.SetActive(true);
            }
            else
            {
                menus.pleaseUpgradeRecomendedVersionMessage?.SetActive(true);
            }
        }
    }

    /// <summary>Starts the check made before an action; exactly one of the six outcomes runs, once.</summary>
    public void checkStatusOfDatabaseBeforeAction(
        V_GameManager.databaseChangeDelegate _NoInternet,
        V_GameManager.databaseChangeDelegate _ServerDown,
        V_GameManager.databaseChangeDelegate _noDatabaseChange,
        V_GameManager.databaseChangeDelegate _databseHasBeenUpdatedSameID,
        V_GameManager.databaseChangeDelegate _databseHasBeenUpdatedDifferentID,
        V_GameManager.databaseChangeDelegateParameter updateIDandProccedAsNormal,
        int _videoID,
        string _uniqueID) =>
        StartRoutine(checkStatusOfDatabaseBeforeActionCo(
            _NoInternet, _ServerDown, _noDatabaseChange, _databseHasBeenUpdatedSameID, _databseHasBeenUpdatedDifferentID, updateIDandProccedAsNormal, _videoID, _uniqueID));

    /// <summary>
    /// Offline (by the monitor's last result): the entry may still be used when it is stored on the device.
    /// Online: the master file is fetched again (within <see cref="RequestTimeoutSeconds"/>) and compared,
    /// as text, with the one the catalogue was built from; a changed text rebuilds the catalogue, and the
    /// outcome says whether the caller's entry kept its place, moved, or left. When the fetch fails or
    /// brings a text that is not a catalogue, the catalogue in use stays: a stored entry goes ahead, and
    /// so does an entry of the online catalogue when the server did answer; otherwise the server is down.
    /// A check whose answer comes after the screen has changed (the person went back, opened a panel)
    /// runs none of the outcomes.
    /// </summary>
    public IEnumerator checkStatusOfDatabaseBeforeActionCo(
        V_GameManager.databaseChangeDelegate NoInternet,
        V_GameManager.databaseChangeDelegate ServerDown,
        V_GameManager.databaseChangeDelegate noDatabaseChange,
        V_GameManager.databaseChangeDelegate databseHasBeenUpdatedSameID,
        V_GameManager.databaseChangeDelegate databseHasBeenUpdatedDifferentID,
        V_GameManager.databaseChangeDelegateParameter updateIDandProccedAsNormal,
        int videoID,
        string IDBeforeUpdate)
    {
        var game = V_GameManager.Instance;
        int turn = ++actionCheckTurn;
        actionCheck = null;
        if (!InternetStatusLastCheck)
        {
            if (SameEntryAt(game, videoID, IDBeforeUpdate))
            {
                if (game.videoDataList[videoID].dataDownloadedToDevice)
                {
                    noDatabaseChange();
                }
                else
                {
                    NoInternet();
                }
            }
            else
            {
                NoInternet();
            }

            yield break;
        }

        using IHttpOperation request = Platform.Http.GetText(urlToCheckAgainst, RequestTimeoutSeconds);
        actionCheck = (request, world.Time);
        V_GameManager.AppState screenAtTap = game.currentAppState;
        yield return request;
        if (turn != actionCheckTurn)
        {
            // A later tap started a check of its own, or the person gave this one up.
            Logger.LogInformation("A catalogue check was overtaken or given up before its answer came; it does nothing");
            yield break;
        }

        if (game.currentAppState != screenAtTap)
        {
            // The person went elsewhere while the server was slow: opening the item or playing it now would
            // act on a screen that is no longer there. The next fetch picks up any change of the catalogue.
            Logger.LogInformation("A catalogue check ended after the screen changed from {Before} to {After}; it does nothing", screenAtTap, game.currentAppState);
            yield break;
        }
        if (!string.IsNullOrEmpty(request.Error) || request.Text is not { } text)
        {
            LogFailedRequest(request);
            CheckFailed(game, request.StatusCode == 0 ? MasterFetchFailure.NoAnswer : MasterFetchFailure.ServerError, videoID, IDBeforeUpdate, ServerDown, noDatabaseChange);
            yield break;
        }

        if (string.IsNullOrEmpty(game.lastBackEndDataReceived))
        {
            if (!Accept(game, text, request.FinalUrl))
            {
                CheckFailed(game, MasterFetchFailure.NotACatalogue, videoID, IDBeforeUpdate, ServerDown, noDatabaseChange);
                yield break;
            }

            LastFetchFailure = MasterFetchFailure.None;
            game.responseFromS3Received(true);
            GoOnWith(game, videoID, IDBeforeUpdate, noDatabaseChange, updateIDandProccedAsNormal, databseHasBeenUpdatedDifferentID);
            yield break;
        }

        if (string.Equals(game.lastBackEndDataReceived, text, StringComparison.Ordinal))
        {
            LastFetchFailure = MasterFetchFailure.None;
            game.VeltaroDataJson = text;
            GoOnWith(game, videoID, IDBeforeUpdate, noDatabaseChange, updateIDandProccedAsNormal, databseHasBeenUpdatedDifferentID);
            yield break;
        }

        if (!Accept(game, text, request.FinalUrl))
        {
            CheckFailed(game, MasterFetchFailure.NotACatalogue, videoID, IDBeforeUpdate, ServerDown, noDatabaseChange);
            yield break;
        }

        LastFetchFailure = MasterFetchFailure.None;
        game.responseFromS3Received(true);
        if (SameEntryAt(game, videoID, IDBeforeUpdate))
        {
            databseHasBeenUpdatedSameID();
            yield break;
        }

        int newIndex = game.findUniqueIDInDataList(IDBeforeUpdate, false);
        if (newIndex != -1)
        {
            updateIDandProccedAsNormal(newIndex);
        }
        else
        {
            databseHasBeenUpdatedDifferentID();
        }
    }

    /// <summary>Starts one probe and returns at once; later exactly one of the two callbacks runs, once.</summary>
    /// <param name="message">The caller's label; it has no effect on the probe.</param>
    /// <param name="useTimeout">Limit the request to <see cref="ProbeTimeoutSeconds"/>.</param>
    public void checkInternetConnection(V_GameManager.internetDelegate successMethod, V_GameManager.internetDelegate failMethod, string message, bool useTimeout) =>
        StartRoutine(checkPingWWW(successMethod, failMethod, message, useTimeout));

    /// <summary>
    /// The probe: online when the request completes without a network error and with a status below 400.
    /// Without <paramref name="useTimeout"/> it still ends after <see cref="RequestTimeoutSeconds"/>: a probe
    /// that never ended would leave the monitor's last result standing and pile up open requests.
    /// </summary>
    public IEnumerator checkPingWWW(V_GameManager.internetDelegate successMethod, V_GameManager.internetDelegate failMethod, string message, bool useTimeout)
    {
        _ = message;
        using IHttpOperation request = Platform.Http.GetBytes(pingUrlToCheckAgainst, useTimeout ? ProbeTimeoutSeconds : RequestTimeoutSeconds);
        yield return request;
        LastProbeStatus = request.StatusCode;
        if (!string.IsNullOrEmpty(request.Error) || request.StatusCode >= 400)
        {
            failMethod();
        }
        else
        {
            successMethod();
        }
    }

    /// <summary>
    /// The monitor: probes every <paramref name="secondsToWait"/> seconds without waiting for the probe,
    /// and resets the Wi-Fi after <see cref="OfflineChecksBeforeWifiReset"/> offline checks in a row.
    /// Never ends. Only one runs at a time: started while another runs, it ends at once.
    /// </summary>
    public IEnumerator checkForInternetEveryFewSeconds(float secondsToWait)
    {
        if (IsMonitorRunning)
        {
            yield break;
        }

        counterBeforeRessetingWifi = 0;
        while (true)
        {
            checkInternetConnection(weHaveInternet, weDontHaveInternet, "checkForInternetEveryFewSeconds", false);
            yield return new WaitForSeconds(secondsToWait);
            if (InternetStatusLastCheck)
            {
                counterBeforeRessetingWifi = 0;
            }
            else
            {
                counterBeforeRessetingWifi++;
                if (counterBeforeRessetingWifi >= OfflineChecksBeforeWifiReset)
                {
                    V_DownloadManager.Instance.turnWifiOffAndOn();
                    counterBeforeRessetingWifi = 0;
                }
            }
        }
    }

    public void weHaveInternet() => InternetStatusLastCheck = true;

    public void weDontHaveInternet() => InternetStatusLastCheck = false;

    protected override void Awake()
    {
        if (world.GetSingleton<V_ReadMasterFile>() is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
        string version = Platform.App.Version;
        Logger.LogDebug("test4, useDevelopmentSite: {UseDevelopmentSite}", useDevelopmentSite ? "True" : "False");
        Logger.LogDebug("test4, {Key}: {PingAddress}", useDevelopmentSite ? "pingUrlDev" : "pingUrl", useDevelopmentSite ? pingUrlDev : pingUrl);

        urlToCheckAgainst = WithVersion(useDevelopmentSite ? metaDataUrlTestSite : metaDataUrl, version);
        versionUrlToCheckAgainst = WithVersion(useDevelopmentSite ? versionNumberUrlDev : versionNumberUrl, version);
        pingUrlToCheckAgainst = useDevelopmentSite ? pingUrlDev : pingUrl;
    }

    /// <summary>
    /// The address with "version=" and the app version as one more query parameter: after "?" when the
    /// address has no query yet, after "&amp;" when it has one, so a settings value written either way asks
    /// the server the same question.
    /// </summary>
    private static string WithVersion(string address, string version)
    {
        string joiner = !address.Contains('?', StringComparison.Ordinal) ? "?"
            : address.EndsWith('?') || address.EndsWith('&') ? ""
            : "&";
        return address + joiner + "version=" + version;
    }

    protected override void OnDestroy()
    {
        if (world.GetSingleton<V_ReadMasterFile>() == this)
        {
            world.SetSingleton<V_ReadMasterFile>(null);
        }
    }

    private static bool SameEntryAt(V_GameManager game, int videoID, string id) =>
        videoID >= 0 && videoID < game.videoDataList.Count && game.videoDataList[videoID].uniqueID == id;

    /// <summary>
    /// The server's catalogue is the one in use, yet the caller's entry may have moved or gone since its
    /// screen was filled (an earlier check rebuilt the catalogue under it): the action goes on with the
    /// caller's entry where it is now, or says it has gone, and never acts on whatever took its place.
    /// </summary>
    private static void GoOnWith(
        V_GameManager game, int videoID, string id, V_GameManager.databaseChangeDelegate proceed,
        V_GameManager.databaseChangeDelegateParameter proceedAt, V_GameManager.databaseChangeDelegate gone)
    {
        if (SameEntryAt(game, videoID, id))
        {
            proceed();
            return;
        }

        int now = game.findUniqueIDInDataList(id, false);
        if (now != -1)
        {
            proceedAt(now);
        }
        else
        {
            gone();
        }
    }

    /// <summary>
    /// A failed check before an action. The catalogue in use stays usable: a stored entry always goes ahead,
    /// and an entry of the online catalogue goes ahead when the server answered (its stream is served
    /// apart from the master file); otherwise the caller says the server cannot be reached.
    /// </summary>
    private void CheckFailed(
        V_GameManager game, MasterFetchFailure failure, int videoID, string id, V_GameManager.databaseChangeDelegate serverDown, V_GameManager.databaseChangeDelegate proceed)
    {
        LastFetchFailure = failure;
        game.VeltaroDataJson = null;
        if (SameEntryAt(game, videoID, id)
            && game.videoDataList[videoID] is var entry
            && (entry.dataDownloadedToDevice || (failure != MasterFetchFailure.NoAnswer && entry.DataUpdatedFromBackEnd)))
        {
            Logger.LogInformation("The catalogue check failed ({Failure}); going on with the catalogue in use", failure);
            proceed();
        }
        else
        {
            serverDown();
        }
    }

    /// <summary>The outcome of a master-file request: none when it brought a catalogue, which is then handed over.</summary>
    private MasterFetchFailure Outcome(V_GameManager game, IHttpOperation request)
    {
        if (!string.IsNullOrEmpty(request.Error) || request.Text is not { } text)
        {
            LogFailedRequest(request);
            return request.StatusCode == 0 ? MasterFetchFailure.NoAnswer : MasterFetchFailure.ServerError;
        }

        return Accept(game, text, request.FinalUrl) ? MasterFetchFailure.None : MasterFetchFailure.NotACatalogue;
    }

    private void LogFailedRequest(IHttpOperation request) =>
        Logger.LogWarning("The master file could not be fetched from {Address}: {Error}", request.Url, request.Error ?? "no text in the answer");

    /// <summary>Hands a fetched text to the controller when it reads as a catalogue; the text last applied is known to.</summary>
    private static bool Accept(V_GameManager game, string text, string address)
    {
        bool known = string.Equals(game.lastBackEndDataReceived, text, StringComparison.Ordinal);
        if (!known && !game.TryReadMasterText(text, out _))
        {
            return false;
        }

        game.VeltaroDataJson = text;
        game.MasterFileAddress = address;
        return true;
    }

    private void StartMonitor()
    {
        if (!IsMonitorRunning)
        {
            monitorRoutine = StartRoutine(checkForInternetEveryFewSeconds(howOftenToPingForInternet));
        }
    }
}
