using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// The menu of VR mode: two copies of a paged grid of nine media buttons placed on anchors around the
/// user, the play/pause, download and exit controls, the VR messages and the loading sign. It switches the
/// media shown in VR and leads back to the 2D detail screen. One per world, reached through <see cref="Instance"/>.
/// </summary>
public sealed class V_3DUIManager : Component
{
    /// <summary>The grid's copies: the menu shows while the first one is active.</summary>
    public SceneObject? videoMenu3D;

    public SceneObject? videoMenu3D2;

    /// <summary>The slots of the two copies, slot by slot; each holds at least <see cref="defaultNumberOfButtonsInGrid"/>.</summary>
    public List<V_Button3DMenuVideo> button3DList = [];

    public List<V_Button3DMenuVideo> button3DList2 = [];

    /// <summary>The page shown, from 1; set by page turns and whenever a video starts.</summary>
    public int pageNumber = 1;

    /// <summary>Pages of available entries; recomputed before every use.</summary>
    public int maxPage = 5;

    public int defaultNumberOfButtonsInGrid = 9;

    /// <summary>Root of the whole VR menu.</summary>
    public SceneObject? UI_Base;

    /// <summary>The four anchors around the user the grid copies are placed on.</summary>
    public SceneObject?[] menuLocations = new SceneObject?[4];

    public List<Button> downloadButtons = [];

    public List<Button> play_pause_Button = [];

    public List<Button> transitionTo2DButton = [];

    /// <summary>Icons shown on the play/pause and download buttons (names of built-in icons).</summary>
    public string? pauseIcon = "pause";

    public string? playIcon = "play";

    public string? downloadSprite = "download";

    public string? deleteSprite = "delete";

    public List<SceneObject> messagesConnectionWhilePlayingVideoLost = [];

    public List<SceneObject> message404ErrorIn3D = [];

    /// <summary>The "Loading..." / "Buffering..." sign.</summary>
    public V_3DSignsControllers? controllerOf3DSignsLoading;

    public static V_3DUIManager Instance =>
        World.Current.GetSingleton<V_3DUIManager>() ?? throw new InvalidOperationException("No V_3DUIManager in this world.");

    /// <summary>The menu is showing.</summary>
    public bool isMenuShowing => videoMenu3D is { activeSelf: true };

    /// <summary>Pages needed for the available entries, nine to a page; 0 when none is available.</summary>
    public int calculateMaxPage()
    {
        int available = V_GameManager.Instance.videoDataList.Count(IsAvailable);
        return (available / defaultNumberOfButtonsInGrid) + (available % defaultNumberOfButtonsInGrid != 0 ? 1 : 0);
    }

    /// <summary>
    /// Fills both copies with the page <see cref="pageNumber"/>. A page starts at index 9 × (page − 1) of the
    /// whole catalogue; entries that are neither stored nor fetched in this run are skipped, and slots past the
    /// end of the catalogue become empty placeholders.
    /// </summary>
    public void populate3DButtonsData()
    {
        maxPage = calculateMaxPage();
        var list = V_GameManager.Instance.videoDataList;
        int k = defaultNumberOfButtonsInGrid * (pageNumber - 1);
        int s = 0;
        while (s < defaultNumberOfButtonsInGrid)
        {
            // Page 0 (a backward turn with nothing available) starts before the list: nothing to show.
            if (k < 0 || k >= list.Count)
            {
                ForSlot(s, b =>
                {
                    b.resetPlaceHolder();
                    b.gameObject.SetActive(true);
                });
                s++;
                k++;
                continue;
            }

            var entry = list[k];
            if (!IsAvailable(entry))
            {
                k++;
                continue;
            }

            int index = k;
            ForSlot(s, b =>
            {
                b.gameObject.SetActive(true);
                b.videoIndex = index;
                b.downloadedMarker?.SetActive(entry.dataDownloadedToDevice);
                b.populateValuesInButton();
            });
            s++;
            k++;
        }

        if (V_2DUIManager.InstanceOrNull?.ui_NameController is { } sizes)
        {
            sizes.StartRoutine(sizes.setAllButtonsFontToBeTheSame3DMenuCo());
        }
    }

    public void turnPageForward()
    {
        maxPage = calculateMaxPage();
        pageNumber = pageNumber + 1 > maxPage ? 1 : pageNumber + 1;
        populate3DButtonsData();
    }

    public void turnPageBackwards()
    {
        maxPage = calculateMaxPage();
        pageNumber = pageNumber - 1 <= 0 ? maxPage : pageNumber - 1;
        populate3DButtonsData();
    }

    /// <summary>The page that holds catalogue index <paramref name="videoIndex"/>.</summary>
    public void calculatePageNumberBaseOnVideoIndex(int videoIndex) =>
        pageNumber = videoIndex == 0 ? 1 : (videoIndex / defaultNumberOfButtonsInGrid) + 1;

    /// <summary>
    /// Fills and shows both copies: under anchors 3 and 1 when <paramref name="basedOnDistance"/>, else under
    /// anchor <paramref name="i"/> and the one opposite it.
    /// </summary>
    public void display3DMenu(int i, bool basedOnDistance)
    {
        populate3DButtonsData();
        videoMenu3D?.SetActive(true);
        videoMenu3D2?.SetActive(true);
        int first = basedOnDistance ? 3 : i;
        int second = basedOnDistance ? 1 : returnOppositeSideOfGrid(i);
        PlaceOn(videoMenu3D, first);
        PlaceOn(videoMenu3D2, second);
        hideAll404_3DErrorMessages();
    }

    /// <summary>The anchor across from anchor <paramref name="indexForMenu1"/> (0↔2, 1↔3); 0 for any other value.</summary>
    public int returnOppositeSideOfGrid(int indexForMenu1) => indexForMenu1 switch
    {
        0 => 2,
        1 => 3,
        2 => 0,
        3 => 1,
        _ => 0,
    };

    public void hide3DMenu()
    {
        videoMenu3D?.SetActive(false);
        videoMenu3D2?.SetActive(false);
    }

    public void toggleMenu()
    {
        if (isMenuShowing)
        {
            hide3DMenu();
        }
        else
        {
            display3DMenu(0, true);
        }
    }

    /// <summary>Bound to the gaze controls around the user: shows the copies at anchor <paramref name="i"/> and opposite it, or hides them.</summary>
    public void toggleMenuBaseOnDirection(int i)
    {
        if (isMenuShowing)
        {
            hide3DMenu();
        }
        else
        {
            display3DMenu(i, false);
        }
    }

    /// <summary>Switches the media shown in VR to entry <paramref name="newVideoIndex"/>, behind the black sphere.</summary>
    public void transitionBetweenVideoToVideoWhileInVR(int newVideoIndex)
    {
        hideAll404_3DErrorMessages();
        hide3DMenu();
        showDownloadButtons();
        var media = V_MediaManager.Instance;
        media.blackSphere?.SetActive(true);
        var list = V_GameManager.Instance.videoDataList;
        if (newVideoIndex < 0 || newVideoIndex >= list.Count)
        {
            return;
        }

        var entry = list[newVideoIndex];
        media.changeStereoSettingsAccordingly(entry.s_type);
        if (entry.isItAVideo)
        {
            media.startPlayingVideo(newVideoIndex, true);
        }
        else
        {
            media.startShowingImage(newVideoIndex, true);
        }
    }

    /// <summary>Pauses or resumes the video shown (the player keeps its position); nothing while a photo is shown.</summary>
    public void togglePlayPauseVideo()
    {
        var media = V_MediaManager.Instance;
        if (!media.playingVideoandNotImage)
        {
            return;
        }

        if (media.currentlyPlaying_VideoIsUnpaused)
        {
            media.playerComponent?.Stop();
            media.currentlyPlaying_VideoIsUnpaused = false;
            SetIcons(play_pause_Button, playIcon);
        }
        else
        {
            media.playerComponent?.Play();
            media.currentlyPlaying_VideoIsUnpaused = true;
            SetIcons(play_pause_Button, pauseIcon);
        }
    }

    public void resetButtonsToPauseIcon() => SetIcons(play_pause_Button, pauseIcon);

    public void hidePlayPauseButtons() => SetButtonsActive(play_pause_Button, false);

    public void showPlayPauseButtons() => SetButtonsActive(play_pause_Button, true);

    public void showDownloadButtons() => SetGraphicsActive(downloadButtons, true);

    public void hideDownloadButtons() => SetGraphicsActive(downloadButtons, false);

    public void downloadButtonChangeToDownload() => SetIconsRedrawn(downloadButtons, downloadSprite);

    /// <summary>The delete look, and the choice of quality closed.</summary>
    public void downloadButtonChangeToDelete()
    {
        SetIconsRedrawn(downloadButtons, deleteSprite);
        foreach (var button in downloadButtons)
        {
            button.gameObject.GetComponent<V_3DMenuDownloadButton>()?.qualitySettingButtons?.SetActive(false);
        }
    }

    /// <summary>Downloads the media shown, or deletes its stored copy.</summary>
    public void downloadVideoToViewOffLineMode() =>
        V_DownloadManager.Instance.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(V_MediaManager.Instance.mediaIndexFromDatabaseUsedByPlayer);

    public void showMessagesConnectionLostWhileStreammingVideo() => SetAll(messagesConnectionWhilePlayingVideoLost, true);

    public void hideMessagesConnectionLostWhileStreammingVideo() => SetAll(messagesConnectionWhilePlayingVideoLost, false);

    public void showAll404_3DErrorMessages() => SetAll(message404ErrorIn3D, true);

    public void hideAll404_3DErrorMessages() => SetAll(message404ErrorIn3D, false);

    public void hideAllTransitionTo2DButtons() => SetButtonsActive(transitionTo2DButton, false);

    /// <summary>The exit controls: back to the detail screen; after a launch from the VR home the app then ends.</summary>
    public void exitButtomFrom3D()
    {
        bool fromVrHeadset = V_GameManager.Instance.launchedFromDayDream;
        goBackTo2DFromCardboard();
        if (fromVrHeadset)
        {
            V_GameManager.Instance.ExitFromDaydream();
        }
    }

    /// <summary>Leaves VR for the detail screen of the media last shown; the main list starts over when that is another media.</summary>
    public void goBackTo2DFromCardboard()
    {
        V_GameManager.Instance.transitionTo2DMode();
        var menus = V_2DUIManager.InstanceOrNull;
        if (menus is null)
        {
            return;
        }

        var media = V_MediaManager.Instance;
        int shown = media.mediaIndexFromDatabaseUsedByPlayer;
        menus.StartRoutine(menus.selectedVideoMenu.populateInformationAndActivate(shown));
        if (media.mediaIndexWhenEnteredVRForFistTime != shown)
        {
            menus.StartRoutine(menus.resetButtons());
            menus.positionVertScrollMainPanel = 1;
        }
    }

    protected override void Awake()
    {
        if (world.GetSingleton<V_3DUIManager>() is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }

    protected override void Update()
    {
        var input = world.Services.Input;
        if (input.WasKeyPressed(Key.Q))
        {
            turnPageBackwards();
        }

        if (input.WasKeyPressed(Key.W))
        {
            turnPageForward();
        }

        if (input.WasKeyPressed(Key.E))
        {
            togglePlayPauseVideo();
        }
    }

    /// <summary>Stored on the device, or in the catalogue fetched online in this run.</summary>
    private static bool IsAvailable(Catalogue.V_VideoData entry) => entry.dataDownloadedToDevice || entry.DataUpdatedFromBackEnd;

    private void ForSlot(int slot, Action<V_Button3DMenuVideo> act)
    {
        if (slot < button3DList.Count)
        {
            act(button3DList[slot]);
        }

        if (slot < button3DList2.Count)
        {
            act(button3DList2[slot]);
        }
    }

    private void PlaceOn(SceneObject? copy, int anchor)
    {
        if (copy is null || anchor < 0 || anchor >= menuLocations.Length || menuLocations[anchor] is not { } location)
        {
            return;
        }

        copy.SetParent(location);
        copy.Transform.localPosition = Vector3.Zero;
        copy.Transform.localRotation = Quaternion.Identity;
    }

    private static void SetIcons(List<Button> buttons, string? icon)
    {
        foreach (var button in buttons)
        {
            if (button.targetGraphic is Image image)
            {
                image.icon = icon;
            }
        }
    }

    private static void SetIconsRedrawn(List<Button> buttons, string? icon)
    {
        foreach (var button in buttons)
        {
            if (button.targetGraphic is Image image)
            {
                image.icon = icon;
                image.enabled = false;
                image.enabled = true;
            }
        }
    }

    private static void SetGraphicsActive(List<Button> buttons, bool active)
    {
        foreach (var button in buttons)
        {
            button.targetGraphic?.gameObject.SetActive(active);
        }
    }

    private static void SetButtonsActive(List<Button> buttons, bool active)
    {
        foreach (var button in buttons)
        {
            button.gameObject.SetActive(active);
        }
    }

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var o in objects)
        {
            o.SetActive(active);
        }
    }
}
