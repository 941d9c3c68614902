using System.Collections;
using Microsoft.Extensions.Logging;
using Veltaro.App.App;
using Veltaro.App.Catalogue;
using Veltaro.App.Menus;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.Scene3D;

namespace Veltaro.App.Playback;

// 360 photos: the fetch or the stored file decoded off the main thread, put on the image sphere; a
// newer media or leaving the viewer drops an answer still on its way.
public sealed partial class V_MediaManager
{
    // Counts photo starts and leavings of the viewer, so a fetch or decode that finishes after a newer media
    // was started, or after the user left, is dropped.
    private int photoGeneration;

    /// <summary>Runs a photo decode off the main thread; tests replace it to decide when the decode completes.</summary>
    internal Func<Func<Picture?>, Task<Picture?>> runOffMainThread = static work => Task.Run(work);

    /// <summary>Starts the photo at <paramref name="index"/>; a playing video halts and the placeholder shows until the photo is ready.</summary>
    public void startShowingImage(int index, bool playFromWithinVR)
    {
        var entry = Game.videoDataList[index];
        LeaveTheVideoForAPhoto();
        changeStereoSettingsAccordingly(entry.s_type);
        mediaIndexFromDatabaseUsedByPlayer = index;
        photoGeneration++;
        startSerial++;
        EndPending4KTest();

        // A video still loading is left: its loading sequence must not act on the player or the covers any more.
        StopLoadingSequence();
        playerComponent.Stop();
        resetImageSphereToDownloadImage();
        successFullConnection = playImageOnline;
        unsuccessFullConnection = playImageOffline;
        if (playFromWithinVR)
        {
            followCamera = false;
            orientationOfSphereAdjusted = true;
        }
        else
        {
            followCamera = true;
            delayFrameBeforeAdjustingRotation = 0;
        }

        if (entry.dataDownloadedToDevice)
        {
            playImageOffline();
        }
        else
        {
            V_GameManager.checkInternetConnectivityForSingleActions(WhileStillWanted(successFullConnection), WhileStillWanted(unsuccessFullConnection), "startShowingImage");
        }
    }

    /// <summary>The connection is there: the stored photo, or the photo fetched from its address.</summary>
    public void playImageOnline()
    {
        var entry = Entry;
        if (entry.dataDownloadedToDevice)
        {
            show360ImageOffLineMode(entry.downloadMediaUrl ?? string.Empty);
        }
        else
        {
            StartRoutine(Download360Image(mediaIndexFromDatabaseUsedByPlayer, entry.urlFor360Image ?? string.Empty));
        }

        EnterViewingState(magicWindowExtras: () => LoadingMessage?.SetActive(true));
        videoSphere?.SetActive(false);
        blackSphere?.SetActive(true);
        imageSphere?.SetActive(true);
        transitionSphere?.SetActive(true);
        Game.resetCouroutineForExit();
    }

    /// <summary>No connection (or a stored entry): the stored photo, or the please-connect message.</summary>
    public void playImageOffline()
    {
        var entry = Entry;
        if (!entry.dataDownloadedToDevice)
        {
            NoLocalCopyAndNoInternet();
            return;
        }

        // The photo is decoded off the main thread; the covers come off once it is on the sphere.
        show360ImageOffLineMode(entry.downloadMediaUrl ?? string.Empty);
        EnterViewingState(magicWindowExtras: () => LoadingMessage?.SetActive(true));
        imageSphere?.SetActive(true);
        videoSphere?.SetActive(false);
        blackSphere?.SetActive(true);
        transitionSphere?.SetActive(true);
    }

    /// <summary>
    /// Fetches the photo once per run (later visits use the entry's kept picture), puts it on the image
    /// sphere and lets the covers come off. A failed fetch returns to the detail screen with the
    /// server-has-been-updated message when the server answered that it has no such photo, and with
    /// the server-unreachable one when no answer came.
    /// </summary>
    // No HTTP answer at all (status 0: no connection, a time-out, a cut body) or a server error.
    private static bool NoAnswerFromTheServer(int statusCode) => statusCode == 0 || statusCode >= 500;

    public IEnumerator Download360Image(int index, string url)
    {
        int generation = photoGeneration;
        var entry = Game.videoDataList[index];
        if (entry.temporal360Image is null && string.IsNullOrWhiteSpace(url))
        {
            // The catalogue gave no address the app can fetch (one of another scheme is dropped when it is read).
            if (IsCurrentPhoto(generation))
            {
                Logger.LogWarning("Entry {Id} could not be shown: it has no address that can be fetched", entry.uniqueID ?? "");
                Game.transitionTo2DMode();
                V_2DUIManager.Instance.selectedVideoMenu.showNoPlayableAddressMessage();
            }

            yield break;
        }

        if (entry.temporal360Image is null)
        {
            // In VR the covers are all a person sees while the photo comes: the sign says it is on its way.
            bool signShown = Game.currentAppState == V_GameManager.AppState.CardBoard && IsCurrentPhoto(generation);
            if (signShown)
            {
                LoadingSign?.changeText(LoadingSignText);
                LoadingSign?.showWords();
            }

            using var request = Platform.Http.GetPicture(url);
            yield return request;
            if (signShown && IsCurrentPhoto(generation))
            {
                LoadingSign?.hideWords();
            }

            if (request.Error is null && request.Picture is { } picture)
            {
                picture.Name ??= url;
                entry.temporal360Image = picture;
                if (IsCurrentPhoto(generation))
                {
                    SetImageTexture(picture);
                }
            }
            else if (IsCurrentPhoto(generation))
            {
                Logger.LogWarning("The 360 photo could not be fetched ({Error})", request.Error ?? "");
                Game.transitionTo2DMode();
                if (NoAnswerFromTheServer(request.StatusCode))
                {
                    // Timed out, cut, or the server failing: the photo may well still be there, so the
                    // note says to try again rather than that the catalogue changed.
                    V_2DUIManager.Instance.selectedVideoMenu.cantProceedServerIsUnreachable();
                }
                else
                {
                    V_2DUIManager.Instance.selectedVideoMenu.showServerHasBeenUpdatedMessage();
                }
            }
        }
        else
        {
            SetImageTexture(entry.temporal360Image);
        }

        if (!IsCurrentPhoto(generation))
        {
            yield break;
        }

        currentlyPlaying_VideoIsUnpaused = false;
        playingVideoandNotImage = false;
        Vr?.hidePlayPauseButtons();
        videoOrImageReady = true;
        turnOffBlackAndTransitionSphere();
    }

    /// <summary>Only starts <see cref="Download360Image"/>.</summary>
    public void downloadImageFor360(int index, string mediaUrl) => StartRoutine(Download360Image(index, mediaUrl));

    /// <summary>
    /// Shows a stored photo: the file is read and decoded (PNG or JPEG, by content) off the main thread,
    /// then put on the image sphere, and the covers may come off; a missing file leaves the placeholder.
    /// A file that is there but does not read takes the person back to say so.
    /// </summary>
    public void show360ImageOffLineMode(string url)
    {
        currentlyPlaying_VideoIsUnpaused = false;
        playingVideoandNotImage = false;
        Vr?.hidePlayPauseButtons();
        StartRoutine(ShowStoredPhoto(url, photoGeneration));
    }

    /// <summary>The image sphere shows the placeholder again.</summary>
    public void resetImageSphereToDownloadImage() => SetImageTexture(placeHolder360Texture);

    private bool IsCurrentPhoto(int generation) => generation == photoGeneration;

    private void SetImageTexture(Picture? picture)
    {
        if (imageSphere?.GetComponent<SphereRenderer>() is { } sphere)
        {
            sphere.texture = picture;
        }
    }

    private IEnumerator ShowStoredPhoto(string url, int generation)
    {
        Task<Picture?>? decode = null;
        string? problem = null;
        if (SafeDataPath.TryResolve(DataFolder, url, out string path) && File.Exists(path))
        {
            var codec = Platform.Images;
            decode = runOffMainThread(() => StoredPicture.Read(codec, path, out problem));
            yield return new WaitUntil(() => decode.IsCompleted);
        }

        if (!IsCurrentPhoto(generation))
        {
            yield break;
        }

        if (decode is { IsCompletedSuccessfully: true, Result: { } picture })
        {
            picture.Name ??= url;
            SetImageTexture(picture);
        }
        else if (decode is not null)
        {
            Logger.LogWarning("The stored 360 photo {Url} could not be read ({Problem})", url, problem ?? "it is gone");
            LeaveUnreadableStoredPhoto();
            yield break;
        }

        videoOrImageReady = true;
        turnOffBlackAndTransitionSphere();
    }

    /// <summary>
    /// The stored copy is there but does not read as a picture: rather than a blank sphere, the person is
    /// told, as for a stored video that will not play: on the detail screen (delete it and download it
    /// again) or, in VR, with the menu and its error message. The file itself is left alone.
    /// </summary>
    private void LeaveUnreadableStoredPhoto()
    {
        if (Game.currentAppState == V_GameManager.AppState.CardBoard)
        {
            Vr?.display3DMenu(0, true);
            Vr?.showAll404_3DErrorMessages();
            videoOrImageReady = true;
            turnOffBlackAndTransitionSphere();
            return;
        }

        Game.transitionTo2DMode();
        V_2DUIManager.InstanceOrNull?.selectedVideoMenu?.showDownloadedCopyUnplayableMessage();
    }
}
