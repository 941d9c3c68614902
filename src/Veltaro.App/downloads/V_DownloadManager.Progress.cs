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

    /// <summary>True while the restart routine waits for the internet to come back.</summary>
    public bool IsWaitingToRestart => restartDownloadRoutine is { IsDone: false };

    /// <summary>
    /// Watches one download until it succeeds, fails, loses the connection or its entry changes
    /// identity, and updates the three progress places on every poll. It never cancels the service's
    /// operation: whatever the service left at its destination stays there.
    /// </summary>
    public IEnumerator ShowProgress(IBackgroundDownload _downloadperation, int _index, string? UniqueID)
    {
        V_VideoButtonMainMenu? videoButton = ButtonOf(EntryAt(_index));
        bool lostConnectivity = false;
        forceDownloadToFail = false;
        string? errorMessage = string.Empty;
        var detail = Detail;
        if (detail is not null)
        {
            detail.downloadIcon?.SetActive(false);
            detail.deleteIcon?.SetActive(false);
            SetDownloadLabel(detail, string.Empty);
            detail.downloadingMessage?.SetActive(true);
            detail.hideQualityDropdown();
        }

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
        if (string.IsNullOrEmpty(errorMessage) && !forceDownloadToFail && !lostConnectivity && fileThere)
        {
            SetDetailBar(1);
            SetVrBars(1);
            currentlyDownloadingSomeMedia = false;
            detail = Detail;
            if (detail is not null && detail.index == _index)
            {
                SetDownloadInteractable(detail, true);
                SetDownloadLabel(detail, "Delete");
                detail.downloadIcon?.SetActive(false);
                detail.deleteIcon?.SetActive(true);
                detail.hideQualityDropdown();
            }
            else
            {
                detail?.handleOnlyDownloadButtonPartOfConnection();
            }

            V_3DUIManager.Instance.downloadButtonChangeToDelete();
            updateDataWhenMediaFinishedDownloading(_downloadperation!, _index);
            yield return new WaitForSeconds(PollSeconds);
            progressBarContainer?.SetActive(false);
            Detail?.downloadingMessage?.SetActive(false);
            HideVrBars();
            videoButton?.downloadBar?.gameObject.SetActive(false);
            yield return new WaitForSeconds(1);
            V_3DUIManager.Instance.populate3DButtonsData();
            yield break;
        }

        detail = Detail;
        if (lostConnectivity || (errorMessage is null && !forceDownloadToFail))
        {
            if (V_GameManager.Instance.currentAppState == V_GameManager.AppState.MenuScreen1)
            {
                V_2DUIManager.InstanceOrNull?.mainMenuConnectionLost?.SetActive(true);
            }
            else
            {
                detail?.connectionLostDuringDownload?.SetActive(true);
                V_3DUIManager.Instance.showMessagesConnectionLostWhileStreammingVideo();
            }

            if (detail is not null)
            {
                SetDownloadInteractable(detail, false);
            }

            startTimerToRestartDownload(UniqueID, _index);
        }
        else
        {
            currentlyDownloadingSomeMedia = false;
            DownloadJournal.Remove(streammingAssetsUrl, Logger);
            Logger.LogWarning("The download of {Name} ended without its file: {Error}", EntryAt(_index)?.videoName, forceDownloadToFail ? "the catalogue changed meanwhile" : errorMessage);
            if (forceDownloadToFail)
            {
                detail?.showServerHasBeenUpdatedMessage();
            }

            if (detail is not null && detail.index == _index)
            {
                SetDownloadInteractable(detail, true);
                SetDownloadLabel(detail, "Download");
                detail.downloadIcon?.SetActive(true);
                detail.deleteIcon?.SetActive(false);
                detail.showQualityDropdownIfRequirementsAreMet();
            }
            else
            {
                detail?.handleOnlyDownloadButtonPartOfConnection();
            }

            detail?.downloadingMessage?.SetActive(false);
            if (!forceDownloadToFail && V_GameManager.Instance.currentAppState != V_GameManager.AppState.CardBoard)
            {
                // In VR the error messages below say it.
                DownloadProblem problem = DownloadProblems.FromServiceError(errorMessage, out int? status);
                downloadProblemMessage?.Show(deleting: false, problem, EntryAt(_index)?.videoName, status);
            }
        }

        progressBarContainer?.SetActive(false);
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
            Logger.LogWarning("Gave up the download of {Name}: the internet did not come back or the catalogue changed", EntryAt(videoIndex)?.videoName);
            GiveUp(videoIndex);
        }

        restartDownloadRoutine = null;
    }

    private static void SetDownloadLabel(SelectedVideoMenu detail, string text)
    {
        if (detail.DownloadButton?.gameObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.text = text;
        }
    }

    private static void SetDownloadInteractable(SelectedVideoMenu detail, bool value)
    {
        if (detail.DownloadButton is { } button)
        {
            button.interactable = value;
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
}
