using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Menus;
using Veltaro.App.VrMenu;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.Downloads;

// Watching a running download: its progress on the detail screen, the main-list button and the VR menu,
// what each outcome shows, and the wait for the internet after a connection lost on the way.
public sealed partial class V_DownloadManager
{
    /// <summary>Seconds between two polls of a running download.</summary>
    public const double PollSeconds = 0.1;

    /// <summary>Seconds between two looks at the internet while a lost download waits.</summary>
    public const float RestartCheckSeconds = 3;

    /// <summary>Seconds of checks without internet after which a lost download is given up.</summary>
    public const float RestartMaxSeconds = 120;

    private bool forceDownloadToFail;

    private RoutineHandle? restartDownloadRoutine;

    // The entry and address of the download given up last for want of a connection, until it starts again.
    private (string? UniqueID, string? Url)? givenUpDownload;

    /// <summary>True while the restart routine waits for the internet to come back.</summary>
    public bool IsWaitingToRestart => restartDownloadRoutine is { IsDone: false };

    /// <summary>
    /// Watches one download until it succeeds, fails, loses the connection or its entry changes
    /// identity, and updates the three progress places on every poll; then shows the outcome. It never
    /// cancels the service's operation: whatever the service left at its destination stays there.
    /// </summary>
    public IEnumerator ShowProgress(IBackgroundDownload _downloadperation, int _index, string? UniqueID)
    {
        V_VideoButtonMainMenu? videoButton = ButtonOf(EntryAt(_index));
        bool lostConnectivity = false;
        forceDownloadToFail = false;
        string? errorMessage = string.Empty;
        Detail?.ShowDownloadState(DownloadState.Downloading);
        while (_downloadperation is not null && string.IsNullOrEmpty(_downloadperation.Error) && !_downloadperation.IsDone
            && !forceDownloadToFail && !lostConnectivity)
        {
            videoButton?.downloadBar?.gameObject.SetActive(true);
            yield return new WaitForSeconds(PollSeconds);
            if (EntryAt(_index)?.uniqueID != UniqueID)
            {
                forceDownloadToFail = true;
            }

            float p = _downloadperation.Progress;
            if (videoButton?.downloadBar is { } bar)
            {
                bar.value = p;
            }

            SetDetailBar(p);
            ShowVrBars(p);
            if (!V_ReadMasterFile.Instance.InternetStatusLastCheck)
            {
                lostConnectivity = true;
                errorMessage = "NoInternet";
            }
        }

        if (string.IsNullOrEmpty(errorMessage))
        {
            errorMessage = string.IsNullOrEmpty(_downloadperation?.Error) ? null : _downloadperation.Error;
        }

        HideVrBars();
        bool fileThere = _downloadperation is not null && File.Exists(_downloadperation.DestinationPath);
        switch (OutcomeOf(errorMessage, forceDownloadToFail, lostConnectivity, fileThere))
        {
            case WatchOutcome.Stored:
                yield return FileTheStoredDownload(_downloadperation!, _index, videoButton);
                yield break;
            case WatchOutcome.ConnectionLost:
                WaitForTheConnection(_index, UniqueID);
                break;
            default:
                ShowTheFailure(_index, errorMessage);
                break;
        }

        // A download waiting for the connection keeps its detail-screen bar where it paused, beside the
        // button's "Paused at …": the bar goes when it is resumed, filed or given up.
        if (!IsWaitingToRestart)
        {
            progressBarContainer?.SetActive(false);
        }

        HideVrBars();
        if (_index >= 0 && _index < Entries.Count)
        {
            videoButton?.downloadBar?.gameObject.SetActive(false);
        }

        if (!string.IsNullOrEmpty(errorMessage) && V_GameManager.Instance.currentAppState == V_GameManager.AppState.CardBoard && !forceDownloadToFail)
        {
            V_3DUIManager.Instance.showAll404_3DErrorMessages();
        }

        yield return new WaitForSeconds(1);
        V_3DUIManager.Instance.populate3DButtonsData();
    }

    /// <summary>Starts waiting for the internet to come back for the lost download of entry <paramref name="videoIndex"/>.</summary>
    public void startTimerToRestartDownload(string? uniqueID, int videoIndex)
    {
        StopRoutine(restartDownloadRoutine);
        restartDownloadRoutine = StartRoutine(checkForFailedDownloadAndRestartItIfConditionsAreMet(RestartCheckSeconds, uniqueID, videoIndex));
    }

    /// <summary>Stops the wait for the internet, if one runs; the download then stays as it is.</summary>
    public void stopTimerForRestartDownload()
    {
        if (restartDownloadRoutine is not null)
        {
            StopRoutine(restartDownloadRoutine);
            restartDownloadRoutine = null;
        }
    }

    /// <summary>
    /// After a lost connection: one step, then a look at the connectivity monitor every step (40 looks
    /// for 3-second steps, the last about 123 seconds after the loss). When the internet is back and
    /// the entry kept its identity, the messages go and the download is resumed 1 second later;
    /// otherwise it is given up.
    /// </summary>
    public IEnumerator checkForFailedDownloadAndRestartItIfConditionsAreMet(float amountToIncreaseTimerBy, string? originalUniqueID, int videoIndex)
    {
        yield return new WaitForSeconds(amountToIncreaseTimerBy);
        float currentTimer = 0;
        bool downloadRestarted = false;
        float MaxTimer = RestartMaxSeconds;
        while (currentTimer < MaxTimer)
        {
            yield return new WaitForSeconds(amountToIncreaseTimerBy);
            currentTimer += amountToIncreaseTimerBy;
            if (V_ReadMasterFile.Instance.InternetStatusLastCheck)
            {
                currentTimer = MaxTimer;
                if (EntryAt(videoIndex)?.uniqueID == originalUniqueID)
                {
                    V_2DUIManager.InstanceOrNull?.mainMenuConnectionLost?.SetActive(false);
                    Detail?.connectionLostDuringDownload?.SetActive(false);
                    yield return new WaitForSeconds(1);
                    restartDownloadRoutine = null;
                    DownloadMediaData(currentIndexBeingDownloaded, true);
                    downloadRestarted = true;
                }
            }
        }

        if (!downloadRestarted)
        {
            bool stillTheSameEntry = EntryAt(videoIndex)?.uniqueID == originalUniqueID;
            Logger.LogWarning("Gave up the download of {Name}: {Cause}", EntryAt(videoIndex)?.videoName,
                stillTheSameEntry ? "the internet did not come back" : "the catalogue changed");
            GiveUp(videoIndex);
            if (stillTheSameEntry && EntryAt(videoIndex) is { } entry)
            {
                // The service keeps what it fetched, also across a restart while the note names it: the
                // person's next Download of this entry from the same address goes on from there.
                string? url = backgroundDownloadCustomOption?.Url ?? DownloadAddress(entry);
                givenUpDownload = (entry.uniqueID, url);
                if (entry.uniqueID is not null && url is not null)
                {
                    StoppedDownloadNote.Write(streammingAssetsUrl, entry.uniqueID, url, Logger);
                }

                V_2DUIManager.InstanceOrNull?.mainMenuConnectionLost?.SetActive(false);
                ReportProblem(deleting: false, DownloadProblem.ConnectionLost, entry);
            }
            else if (!stillTheSameEntry)
            {
                // Another entry sits at the index now: the person is told the catalogue changed, as when
                // a running download meets the change.
                V_2DUIManager.InstanceOrNull?.mainMenuConnectionLost?.SetActive(false);
                Detail?.connectionLostDuringDownload?.SetActive(false);
                Detail?.showServerHasBeenUpdatedMessage();
            }
        }

        restartDownloadRoutine = null;
    }

    /// <summary>
    /// How a watched download ended: stored when the service reported no failure, the catalogue kept the
    /// entry and its file is there; lost when the connection went, or when the service reported no
    /// failure but left no file (it is resumed like a lost one); failed otherwise.
    /// </summary>
    private static WatchOutcome OutcomeOf(string? errorMessage, bool catalogueChanged, bool lostConnectivity, bool fileThere)
    {
        if (string.IsNullOrEmpty(errorMessage) && !catalogueChanged && !lostConnectivity && fileThere)
        {
            return WatchOutcome.Stored;
        }

        return lostConnectivity || (errorMessage is null && !catalogueChanged) ? WatchOutcome.ConnectionLost : WatchOutcome.Failed;
    }

    /// <summary>The download is there: files it, shows it stored, and lets the full bars be seen a moment before they go.</summary>
    private IEnumerator FileTheStoredDownload(IBackgroundDownload operation, int index, V_VideoButtonMainMenu? videoButton)
    {
        SetDetailBar(1);
        SetVrBars(1);
        currentlyDownloadingSomeMedia = false;
        Detail?.ShowDownloadEnded(index, DownloadState.Stored);
        V_3DUIManager.Instance.downloadButtonChangeToDelete();
        updateDataWhenMediaFinishedDownloading(operation, index);
        yield return new WaitForSeconds(PollSeconds);
        progressBarContainer?.SetActive(false);
        Detail?.downloadingMessage?.SetActive(false);
        HideVrBars();
        videoButton?.downloadBar?.gameObject.SetActive(false);
        yield return new WaitForSeconds(1);
        V_3DUIManager.Instance.populate3DButtonsData();
    }

    /// <summary>The connection went: the screen in use says so, the button waits, and the restart routine watches for the internet.</summary>
    private void WaitForTheConnection(int index, string? uniqueID)
    {
        var detail = Detail;
        if (V_GameManager.Instance.currentAppState == V_GameManager.AppState.MenuScreen1)
        {
            V_2DUIManager.InstanceOrNull?.mainMenuConnectionLost?.SetActive(true);
        }
        else
        {
            detail?.connectionLostDuringDownload?.SetActive(true);
            V_3DUIManager.Instance.showMessagesConnectionLostWhileStreammingVideo();
        }

        detail?.ShowDownloadState(DownloadState.WaitingForConnection);
        startTimerToRestartDownload(uniqueID, index);
    }

    /// <summary>The service failed or the catalogue changed under the download: nothing is stored, and the person is told why.</summary>
    private void ShowTheFailure(int index, string? errorMessage)
    {
        currentlyDownloadingSomeMedia = false;
        DownloadJournal.Remove(streammingAssetsUrl, Logger);
        Logger.LogWarning("The download of {Name} ended without its file: {Error}", EntryAt(index)?.videoName, forceDownloadToFail ? "the catalogue changed meanwhile" : errorMessage);
        var detail = Detail;
        if (forceDownloadToFail)
        {
            detail?.showServerHasBeenUpdatedMessage();
        }

        detail?.ShowDownloadEnded(index, DownloadState.NotStored);
        detail?.downloadingMessage?.SetActive(false);
        if (!forceDownloadToFail && V_GameManager.Instance.currentAppState != V_GameManager.AppState.CardBoard)
        {
            // In VR the error messages below say it.
            DownloadProblem problem = DownloadProblems.FromServiceError(errorMessage, out int? status);
            downloadProblemMessage?.Show(deleting: false, problem, EntryAt(index)?.videoName, status);
        }
    }

    private void GiveUp(int videoIndex)
    {
        currentlyDownloadingSomeMedia = false;
        DownloadJournal.Remove(streammingAssetsUrl, Logger);
        Detail?.downloadingMessage?.SetActive(false);
        progressBarContainer?.SetActive(false);
        HideVrBars();
        if (ButtonOf(EntryAt(videoIndex)) is { } button)
        {
            button.downloadBar?.gameObject.SetActive(false);
        }

        Detail?.handleOnlyDownloadButtonPartOfConnection();
    }

    private void SetDetailBar(float value)
    {
        if (downloadProgressBar is not null)
        {
            downloadProgressBar.value = value;
        }
    }

    private void ShowVrBars(float value)
    {
        foreach (ProgressBar? bar in downloadProgressBar3Ds)
        {
            if (bar is not null)
            {
                bar.gameObject.SetActive(true);
                bar.value = value;
            }
        }
    }

    private void SetVrBars(float value)
    {
        foreach (ProgressBar? bar in downloadProgressBar3Ds)
        {
            if (bar is not null)
            {
                bar.value = value;
            }
        }
    }

    private void HideVrBars()
    {
        foreach (ProgressBar? bar in downloadProgressBar3Ds)
        {
            bar?.gameObject.SetActive(false);
        }
    }

    private enum WatchOutcome
    {
        Stored,
        ConnectionLost,
        Failed,
    }
}
