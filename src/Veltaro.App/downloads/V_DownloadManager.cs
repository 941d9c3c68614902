using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Diagnostics;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.Downloads;

/// <summary>
/// Stores catalogue media on the device for offline viewing and removes them again. One download at
/// a time runs in the platform's background download service; a watcher polls it every 0.1 seconds
/// and shows its progress on the detail screen, on the entry's main-list button and in the VR menu.
/// A connection lost during a download is waited out for about two minutes, then the download is
/// resumed or given up. Also loads the thumbnails and resets the Wi-Fi when asked.
/// </summary>
/// <remarks>
/// Everything runs on the main thread, in routines of this component; the download service works
/// on its own threads and is only polled. Entries are referred to by their index in
/// <see cref="V_GameManager.videoDataList"/>, and a routine that waits checks the entry's identity
/// again afterwards, because a catalogue rebuild may have put another entry at that index.
/// </remarks>
public sealed partial class V_DownloadManager : Component
{
    /// <summary>The app's persistent data folder, the base of every local file; set by the controller at start-up.</summary>
    public string streammingAssetsUrl = "";

    /// <summary>Holds the detail screen's progress bar; shown while a download runs.</summary>
    public SceneObject? progressBarContainer;

    /// <summary>The detail screen's progress bar, 0 to 1.</summary>
    public ProgressBar? downloadProgressBar;

    /// <summary>The VR menu's progress bars; the VR scene fills the places (an empty place is skipped).</summary>
    public ProgressBar?[] downloadProgressBar3Ds = new ProgressBar?[4];

    /// <summary>The message that says why a download or a delete failed; the scene supplies it.</summary>
    public DownloadProblemMessage? downloadProblemMessage;

    /// <summary>The note that tells of a download the last run left unfinished; the scene supplies it and its texts ("{name}" is the media's name).</summary>
    public PassingNote? unfinishedDownloadNote;

    public string unfinishedDownloadText = "";

    public string unfinishedDownloadUnnamedText = "";

    /// <summary>The note's text for a download the last run left unfinished whose part is kept for the next Download ("{name}" is the media's name).</summary>
    public string unfinishedDownloadKeptText = "";

    // The download the last run left unfinished, until the person was told.
    private UnfinishedDownload? unfinishedAtStart;

    /// <summary>True from the start of a download until it has succeeded, failed or been given up.</summary>
    public bool currentlyDownloadingSomeMedia;

    /// <summary>Catalogue index of the entry being downloaded.</summary>
    public int currentIndexBeingDownloaded;

    private IBackgroundDownload? currentDownload;
    private BackgroundDownloadOptions? backgroundDownloadCustomOption;
    private ILogger? logger;

    // Stored files that matched no entry, logged once per run.
    private readonly HashSet<string> reportedUnknownFiles = new(StringComparer.Ordinal);

    public static V_DownloadManager Instance =>
        World.Current.GetSingleton<V_DownloadManager>() ?? throw new InvalidOperationException("No V_DownloadManager in this world.");

    /// <summary>The operation started last, or null; for the host's diagnostics and tests.</summary>
    public IBackgroundDownload? CurrentDownload => currentDownload;

    /// <summary>
    /// The data folder every local file of <paramref name="world"/> lives in: <see cref="streammingAssetsUrl"/>
    /// once the controller has set it, the platform's persistent data folder before that.
    /// </summary>
    internal static string DataFolder(World world)
    {
        string? folder = world.GetSingleton<V_DownloadManager>()?.streammingAssetsUrl;
        return string.IsNullOrEmpty(folder) ? world.PlatformOrNull?.App.PersistentDataPath ?? string.Empty : folder;
    }

    private ILogger Logger => logger ??= new LogHubLogger<V_DownloadManager>(world);

    private static List<V_VideoData> Entries => V_GameManager.Instance.videoDataList;

    private static SelectedVideoMenu? Detail => V_2DUIManager.InstanceOrNull?.selectedVideoMenu;

    /// <summary>
    /// The download-or-delete action of the detail screen and the VR menu: deletes a stored entry,
    /// starts the download of another one when no download runs, and otherwise does nothing.
    /// </summary>
    public void downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(int index)
    {
        if (EntryAt(index) is not { } entry)
        {
            return;
        }

        if (entry.dataDownloadedToDevice)
        {
            destroyDownloadedData(index);
            Detail?.showQualityDropdownIfRequirementsAreMet();
        }
        else if (!currentlyDownloadingSomeMedia)
        {
            // A download given up because the connection stayed away is continued, not started over:
            // what the service fetched before the loss is still there.
            DownloadMediaData(index, givenUpDownload is { } givenUp && givenUp.UniqueID == entry.uniqueID && givenUp.Url == DownloadAddress(entry));
        }
    }

    /// <summary>
    /// Starts the download of entry <paramref name="videoIndex"/>, or, when
    /// <paramref name="resumingInterruptedDownload"/>, continues the service's operation for the same
    /// address when it still holds one. The 4K file is taken only on a 4K-capable device set to High.
    /// </summary>
    public void DownloadMediaData(int videoIndex, bool resumingInterruptedDownload)
    {
        if (EntryAt(videoIndex) is not { } entry)
        {
            return;
        }

        if (entry.dataDownloadedToDevice)
        {
            if (resumingInterruptedDownload)
            {
                // The entry was stored while the lost download waited: nothing is left to resume.
                GiveUp(videoIndex);
            }

            return;
        }

        currentIndexBeingDownloaded = videoIndex;
        currentlyDownloadingSomeMedia = true;
        string? url = DownloadAddress(entry);
        (string? UniqueID, string? Url)? stopped = givenUpDownload;
        givenUpDownload = null;

        // A resumed download goes on from where it paused instead of flashing back to empty.
        float from = !resumingInterruptedDownload ? 0
            : url is not null && world.Platform.Downloads.Find(url) is { } held ? held.Progress
            : downloadProgressBar?.value ?? 0;
        SetDetailBar(from);
        progressBarContainer?.SetActive(true);
        ShowVrBars(from);

        if (!BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options) || string.IsNullOrEmpty(streammingAssetsUrl))
        {
            // Nothing began: the stopped download stays as it was, to be continued later.
            givenUpDownload = stopped;
            RefuseDownload(entry, videoIndex, url);
            return;
        }

        options.DestinationFolder = streammingAssetsUrl;
        backgroundDownloadCustomOption = options;
        IBackgroundDownload operation;
        var service = world.Platform.Downloads;
        if (resumingInterruptedDownload)
        {
            // The service may have ridden out the loss and finished while the app waited: that file is
            // filed as it is, not downloaded a second time.
            operation = service.Find(options.Url) is { Status: BackgroundDownloadStatus.Succeeded } finished && File.Exists(finished.DestinationPath)
                ? finished
                : service.StartOrContinue(options);
        }
        else
        {
            if (service.Find(options.Url) is { } stale)
            {
                service.Cancel(stale);
            }

            operation = service.Start(options);
        }

        currentDownload = operation;

        // The service takes far longer to finish than this write: the note is in place before a finished
        // file can be, so a stop before the filing leaves a file the next start knows (StoredFilesRecovery).
        DownloadJournal.Write(streammingAssetsUrl, operation.DestinationPath, entry.isItAVideo ? FileNames.Video(entry.encodedVideoName ?? "") : FileNames.Photo(entry.encodedVideoName ?? ""), entry.uniqueID, options.Url, Logger);
        if (stopped is { } previous)
        {
            ForgetStoppedDownload(previous.Url, keepFilesOf: options.Url);
        }

        StartRoutine(ShowProgress(operation, videoIndex, entry.uniqueID));
        V_3DUIManager.Instance.populate3DButtonsData();
    }

    /// <summary>
    /// The download given up for want of a connection will not be continued: its note goes, and so does
    /// the service's partial file, unless it is the file of <paramref name="keepFilesOf"/> (the download
    /// that just began on it, which continues or restarts it itself).
    /// </summary>
    private void ForgetStoppedDownload(string? url, string? keepFilesOf = null)
    {
        StoppedDownloadNote.Remove(streammingAssetsUrl, Logger);
        if (url is not null && url != keepFilesOf && BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options) && !string.IsNullOrEmpty(streammingAssetsUrl))
        {
            options.DestinationFolder = streammingAssetsUrl;
            world.Platform.Downloads.Discard(options);
        }
    }

    /// <summary>
    /// With each catalogue: the stopped download noted by an earlier run is forgotten, with its partial
    /// file, once the catalogue no longer offers that file for that entry (the entry left, or its
    /// addresses changed).
    /// </summary>
    private void ForgetStoppedDownloadNoLongerOffered(List<V_VideoData> entries)
    {
        if (givenUpDownload is not { } stopped || currentlyDownloadingSomeMedia || entries.Count == 0)
        {
            return;
        }

        V_VideoData? entry = entries.Find(e => e.uniqueID == stopped.UniqueID);
        bool offered = entry is not null && stopped.Url is not null
            && (entry.isItAVideo ? stopped.Url == entry.mp4Url || stopped.Url == entry.mp4Url2K : stopped.Url == entry.urlFor360Image);
        if (!offered)
        {
            Logger.LogInformation("The stopped download of {Url} is no longer in the catalogue; its working file goes", stopped.Url);
            givenUpDownload = null;
            ForgetStoppedDownload(stopped.Url);
        }
    }

    /// <summary>
    /// At start, once the data folder is set and before the downloaded list is first read: finishes or
    /// rolls back what a stopped run left in the folder (<see cref="StoredFilesRecovery.RecoverAtStart"/>).
    /// </summary>
    public void RecoverStoredFiles()
    {
        if (!string.IsNullOrEmpty(streammingAssetsUrl))
        {
            unfinishedAtStart = StoredFilesRecovery.RecoverAtStart(V_GameManager.Instance.Store, Logger);
            if (StoppedDownloadNote.TryRead(streammingAssetsUrl, out string uniqueID, out string url))
            {
                // An earlier run gave this download up for want of a connection, or was closed while it
                // ran, and its partial file was kept.
                givenUpDownload = (uniqueID, url);
            }
        }
    }

    /// <summary>
    /// Before the downloads are matched to the catalogue: stored media files that no record names get
    /// their record again when their name follows from an entry's identity (<see cref="StoredFilesRecovery.AttachStoredMedia"/>).
    /// </summary>
    public void AttachStoredMediaWithoutRecord()
    {
        var game = V_GameManager.Instance;
        StoredFilesRecovery.AttachStoredMedia(streammingAssetsUrl, game.downloadedVideoDataList, game.videoDataList, reportedUnknownFiles, Logger);
        ForgetStoppedDownloadNoLongerOffered(game.videoDataList);
        TellOfTheUnfinishedDownload(game.videoDataList);
    }

    /// <summary>
    /// Once, with the first catalogue: the person is told which download the last run left unfinished
    /// (the app closed while it was under way), and whether its next Download carries on from where it
    /// stopped (the catalogue still offers that file) or it was not kept, so a later look for it finds
    /// no surprise.
    /// </summary>
    private void TellOfTheUnfinishedDownload(List<V_VideoData> entries)
    {
        if (unfinishedAtStart is not { } unfinished)
        {
            return;
        }

        unfinishedAtStart = null;
        if (unfinishedDownloadNote is null)
        {
            return;
        }

        // Kept while the note still names it: the catalogue offers that file (else it went with the catalogue).
        V_VideoData? kept = unfinished.UniqueID is { } id && givenUpDownload?.UniqueID == id ? entries.Find(e => e.uniqueID == id) : null;
        string? name = (kept ?? entries.Find(e => e.encodedVideoName is { Length: > 0 } encoded
            && (e.isItAVideo ? FileNames.Video(encoded) : FileNames.Photo(encoded)) == unfinished.StoredName))?.videoName;
        if (string.IsNullOrEmpty(name))
        {
            unfinishedDownloadNote.Show(unfinishedDownloadUnnamedText);
            return;
        }

        if (name.Length > DownloadProblemMessage.MaxNameLength)
        {
            name = name[..(DownloadProblemMessage.MaxNameLength - 1)].TrimEnd() + "…";
        }

        unfinishedDownloadNote.Show((kept is not null ? unfinishedDownloadKeptText : unfinishedDownloadText).Replace("{name}", name, StringComparison.Ordinal));
    }

    /// <summary>The first record of the downloaded list with that identity, or null.</summary>
    public V_DownloadedVideoJson? findVideoInDownloadList(string? uniqueID) =>
        V_GameManager.Instance.downloadedVideoDataList.Find(record => record.UniqueID == uniqueID);

    /// <summary>Switches the Wi-Fi off and, 0.05 seconds later, on again; returns at once.</summary>
    public void turnWifiOffAndOn()
    {
        StartRoutine(turnWifiOffAndOnCo());
    }

    public IEnumerator turnWifiOffAndOnCo()
    {
        setWifiEnabled(false);
        yield return new WaitForSeconds(0.05);
        setWifiEnabled(true);
    }

    /// <summary>Asks the platform to switch Wi-Fi; the answer says whether it accepted (nobody relies on it).</summary>
    public bool setWifiEnabled(bool enabled) => world.Platform.Wifi.SetEnabled(enabled);

    protected override void Awake()
    {
        if (world.GetSingleton<V_DownloadManager>() is { } other && other != this)
        {
            world.Destroy(gameObject);
            return;
        }

        world.SetSingleton(this);
    }

    /// <summary>The address to download: 4K on a capable device set to High, else 2K; the photo's for a photo.</summary>
    private static string? DownloadAddress(V_VideoData entry)
    {
        if (!entry.isItAVideo)
        {
            return entry.urlFor360Image;
        }

        var media = V_MediaManager.Instance;
        return media.ableToPlay4K && media.currentQualitySetting == V_MediaManager.qualityVersion.High ? entry.mp4Url : entry.mp4Url2K;
    }

    private static V_VideoData? EntryAt(int index)
    {
        var list = Entries;
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    private static V_VideoButtonMainMenu? ButtonOf(V_VideoData? entry) =>
        entry?.referenceToButtonMainScreen is { IsDestroyed: false } o ? o.GetComponent<V_VideoButtonMainMenu>() : null;

    /// <summary>
    /// An entry without a usable address for this device (none, or one that is no web address): nothing
    /// starts, the manager goes back to idle and the person is told that the address is at fault, not the
    /// connection or the server.
    /// </summary>
    private void RefuseDownload(V_VideoData entry, int videoIndex, string? url)
    {
        Logger.LogWarning("Cannot download {Name}: {Address} is not a downloadable address", entry.videoName, string.IsNullOrEmpty(url) ? "(none)" : url);
        currentlyDownloadingSomeMedia = false;
        progressBarContainer?.SetActive(false);
        HideVrBars();
        var detail = Detail;
        if (detail is not null)
        {
            detail.downloadingMessage?.SetActive(false);
            detail.handleOnlyDownloadButtonPartOfConnection();
        }

        ReportProblem(deleting: false, string.IsNullOrEmpty(streammingAssetsUrl) ? DownloadProblem.Unknown : DownloadProblem.NoDownloadAddress, entry);
    }
}
