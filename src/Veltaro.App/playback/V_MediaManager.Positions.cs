using Microsoft.Extensions.Logging;
using Veltaro.App.Catalogue;
using Veltaro.App.Diagnostics;
using Veltaro.App.Menus;
using Veltaro.Engine;

namespace Veltaro.App.Playback;

// Continue watching: where each video was left is kept (PlaybackPositions), and a video opened again
// starts there, under the loading covers until its picture is at that point.
public sealed partial class V_MediaManager
{
    /// <summary>Seconds of watching between two saves of the position, so a crash loses no more.</summary>
    public const double PositionSavePeriodSeconds = 5;

    private PlaybackPositions? positions;

    // The identity of the video opened last, and where its loading sequence puts it (0: its beginning).
    private string? openedUniqueID;
    private float startAtMs;

    // The video whose position is followed: set once its picture showed where it plays, kept while a
    // lost stream is reopened, cleared when it is left, replaced or watched to its end.
    private string? watchedUniqueID;
    private bool watching;
    private float watchedMs;
    private float watchedLengthMs;
    private double nextPositionSaveAt;

    /// <summary>Where each video was left, in the data folder that start-up handed to the download manager.</summary>
    public PlaybackPositions Positions
    {
        get
        {
            string folder = DataFolder;
            if (positions is null || positions.DataFolder != folder)
            {
                positions = new PlaybackPositions(folder, new LogHubLogger<PlaybackPositions>(Platform.Log), TimeProvider.System);
                positions.Changed += ShowWatchedOnButtons;
            }

            return positions;
        }
    }

    /// <summary>As <see cref="Positions"/>; null while there is no data folder to keep them in.</summary>
    public PlaybackPositions? PositionsOrNull => string.IsNullOrEmpty(DataFolder) ? null : Positions;

    /// <summary>Where the video opened last starts once its loading sequence has waited, in milliseconds; 0 for its beginning.</summary>
    public float StartPointMs => startAtMs;

    /// <summary>Forgets the position of every video an online catalogue no longer lists; the catalogue's assembly calls it.</summary>
    public void ForgetPositionsOfVideosNotIn(IEnumerable<V_VideoData> catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!string.IsNullOrEmpty(DataFolder))
        {
            Positions.KeepOnly(catalogue.Select(e => e.uniqueID));
        }
    }

    /// <summary>
    /// Where a video about to open starts: where it was left, unless it is opened from the detail screen
    /// with "Start over" chosen. A media switched inside VR resumes as the screen's default does.
    /// </summary>
    private float StartPointFor(V_VideoData entry, bool playFromWithinVR)
    {
        if (string.IsNullOrEmpty(entry.uniqueID) || string.IsNullOrEmpty(DataFolder))
        {
            return 0;
        }

        if (!playFromWithinVR && V_2DUIManager.InstanceOrNull?.selectedVideoMenu is { } detail && detail.StartsOver(entry.uniqueID))
        {
            return 0;
        }

        return Positions.ResumePointMs(entry.uniqueID);
    }

    /// <summary>Called as a video is started: the one followed until now keeps where it was left, and the new one gets its start point.</summary>
    private void PrepareStartPoint(V_VideoData entry, bool playFromWithinVR)
    {
        SaveWatchedPosition(stopFollowing: true);
        openedUniqueID = entry.uniqueID;
        startAtMs = StartPointFor(entry, playFromWithinVR);
    }

    /// <summary>Called as a photo is started: the video followed until now keeps where it was left.</summary>
    private void LeaveTheVideoForAPhoto()
    {
        SaveWatchedPosition(stopFollowing: true);
        openedUniqueID = null;
        startAtMs = 0;
    }

    /// <summary>
    /// The loading sequence's start point once it has waited: past the end of the video now playing (a
    /// shorter video under the same identity) it is forgotten and the video starts from its beginning.
    /// </summary>
    private float StartPointWithinLength()
    {
        float length = playerComponent.LengthMs;
        if (startAtMs > 0 && length > 0 && startAtMs >= length - PlaybackPositions.EndMarginMs)
        {
            Logger.LogInformation("Entry {Id} was left at {Position} ms, too near the end of its {Length} ms now; it starts from the beginning", openedUniqueID, startAtMs, length);
            Positions.Forget(openedUniqueID);
            startAtMs = 0;
        }

        return startAtMs;
    }

    /// <summary>The video's picture shows where it plays (its covers just came off): its position is followed from now.</summary>
    private void BeginFollowingPosition()
    {
        // A seek routine that outlived the viewer (its handle is not kept) starts nothing.
        bool viewing = Game.currentAppState is App.V_GameManager.AppState.CardBoard or App.V_GameManager.AppState.MagicWindow;
        if (!playingVideoandNotImage || openedUniqueID is null || !viewing)
        {
            return;
        }

        if (watchedUniqueID != openedUniqueID)
        {
            watchedUniqueID = openedUniqueID;
            watchedMs = 0;
            watchedLengthMs = 0;
        }

        watching = true;
        startAtMs = 0;
        nextPositionSaveAt = world.Time + PositionSavePeriodSeconds;
    }

    /// <summary>The picture no longer shows where the video plays (a reopen under the cover): the last time it showed stays.</summary>
    private void PauseFollowingPosition() => watching = false;

    /// <summary>Once a frame, from the update: notes the time shown and saves it now and then.</summary>
    private void FollowPositionStep()
    {
        if (!watching)
        {
            return;
        }

        float now = playerComponent.CurrentTimeMs;
        if (now > 0)
        {
            watchedMs = now;
        }

        float length = playerComponent.LengthMs;
        if (length > 0)
        {
            watchedLengthMs = length;
        }

        if (world.Time >= nextPositionSaveAt)
        {
            nextPositionSaveAt = world.Time + PositionSavePeriodSeconds;
            SaveWatchedPosition(stopFollowing: false);
        }
    }

    /// <summary>Keeps where the followed video is (by the rules of <see cref="PlaybackPositions.Record"/>); with <paramref name="stopFollowing"/> it is no longer followed.</summary>
    private void SaveWatchedPosition(bool stopFollowing)
    {
        string? id = watchedUniqueID;
        if (stopFollowing)
        {
            watching = false;
            watchedUniqueID = null;
        }

        // A video that left the catalogue while it played keeps nothing: its position was forgotten with it.
        if (id is null || Game.findUniqueIDInDataList(id) is not (>= 0 and var index))
        {
            return;
        }

        float length = watchedLengthMs > 0 ? watchedLengthMs : RunningTime.ToMilliseconds(Game.videoDataList[index].runtime) ?? 0;
        Positions.Record(id, watchedMs, length);
    }

    /// <summary>The app ends with a video on screen: it keeps where it was, not only the last periodic save.</summary>
    private void KeepPositionAsTheAppEnds() => SaveWatchedPosition(stopFollowing: true);

    /// <summary>The video was watched to its end: it starts from the beginning next time.</summary>
    private void ForgetPositionOfVideoFinished()
    {
        string? id = watchedUniqueID ?? openedUniqueID;
        watching = false;
        watchedUniqueID = null;
        startAtMs = 0;
        if (id is not null && !string.IsNullOrEmpty(DataFolder))
        {
            Positions.Forget(id);
        }
    }

    /// <summary>Every main-list button of the entries with <paramref name="uniqueID"/>, and its download-panel copy, shows its watched share anew.</summary>
    private void ShowWatchedOnButtons(string uniqueID)
    {
        if (World.CurrentOrNull?.GetSingleton<App.V_GameManager>() is not { } game)
        {
            return;
        }

        foreach (V_VideoData entry in game.videoDataList)
        {
            if (entry.uniqueID == uniqueID && entry.referenceToButtonMainScreen?.GetComponent<V_VideoButtonMainMenu>() is { } button)
            {
                button.showWatchedFraction(uniqueID);
                button.downloadCopy?.showWatchedFraction(uniqueID);
            }
        }
    }
}
