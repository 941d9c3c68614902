using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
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

    /// <summary>
    /// The user's head (the main camera's object). The menu opened at its default place, and the VR messages,
    /// appear in front of where it looks; null keeps them on the scene's anchors.
    /// </summary>
    public SceneObject? head;

    /// <summary>
    /// Frames in a row the VR view has been on (the head is tracked from the first of them). A menu opened in
    /// front of the gaze before that (a media that failed while VR was still starting) is placed again once the
    /// head is tracked, so it stands where the user then looks rather than where the untracked head pointed.
    /// </summary>
    private int trackedFrames;

    private bool placeAgainWhenTracked;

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
    /// Fills and shows both copies. With <paramref name="basedOnDistance"/> (the default place: after a video
    /// ended or failed, at a start from the VR home) the first copy opens in front of where the user looks, at
    /// the anchors' height and distance, and the second behind the user; without a head to follow they go under
    /// anchors 3 and 1. Otherwise they go under anchor <paramref name="i"/> and the one opposite it.
    /// </summary>
    public void display3DMenu(int i, bool basedOnDistance)
    {
        populate3DButtonsData();
        videoMenu3D?.SetActive(true);
        videoMenu3D2?.SetActive(true);
        placeAgainWhenTracked = false;
        if (basedOnDistance && GazeYaw() is { } yaw)
        {
            PlaceFacing(videoMenu3D, yaw);
            PlaceFacing(videoMenu3D2, yaw + 180);
            placeAgainWhenTracked = !HeadTracked;
        }
        else
        {
            PlaceOn(videoMenu3D, basedOnDistance ? 3 : i);
            PlaceOn(videoMenu3D2, basedOnDistance ? 1 : returnOppositeSideOfGrid(i));
        }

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

    /// <summary>The download look; the buttons settle before they take a press, as after every change of meaning.</summary>
    public void downloadButtonChangeToDownload()
    {
        SetIconsRedrawn(downloadButtons, downloadSprite);
        foreach (var button in downloadButtons)
        {
            button.gameObject.GetComponent<V_3DMenuDownloadButton>()?.HoldBackPresses();
        }
    }

    /// <summary>The delete look, and the choice of quality closed; the buttons settle before they take a press.</summary>
    public void downloadButtonChangeToDelete()
    {
        SetIconsRedrawn(downloadButtons, deleteSprite);
        foreach (var button in downloadButtons)
        {
            var vrDownload = button.gameObject.GetComponent<V_3DMenuDownloadButton>();
            vrDownload?.qualitySettingButtons?.SetActive(false);
            vrDownload?.HoldBackPresses();
        }
    }

    /// <summary>Downloads the media shown, or deletes its stored copy.</summary>
    public void downloadVideoToViewOffLineMode() =>
        V_DownloadManager.Instance.downLoadMp4VideoSaveItToStreamAssetsOrDeleteData(V_MediaManager.Instance.mediaIndexFromDatabaseUsedByPlayer);

    /// <summary>Shows the connection-lost messages, the first of them in front of where the user looks.</summary>
    public void showMessagesConnectionLostWhileStreammingVideo()
    {
        TurnToGaze(messagesConnectionWhilePlayingVideoLost);
        SetAll(messagesConnectionWhilePlayingVideoLost, true);
    }

    public void hideMessagesConnectionLostWhileStreammingVideo() => SetAll(messagesConnectionWhilePlayingVideoLost, false);

    /// <summary>Shows the error messages, the first of them in front of where the user looks (above the menu opened there).</summary>
    public void showAll404_3DErrorMessages()
    {
        TurnToGaze(message404ErrorIn3D);
        SetAll(message404ErrorIn3D, true);
    }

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
        trackedFrames = world.GetSingleton<V_GameManager>() is { inVRMode: true } ? trackedFrames + 1 : 0;
        if (placeAgainWhenTracked && HeadTracked)
        {
            placeAgainWhenTracked = false;
            PlaceShownInFrontAgain();
        }

        var input = world.Platform.Input;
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

    /// <summary>
    /// The direction the user looks, as a yaw in degrees about the menu root's vertical axis (0 = the root's
    /// forward); null without a head or root. Looking steeply up or down, the head's up vector tells where the
    /// face points.
    /// </summary>
    private float? GazeYaw()
    {
        if (head is null || UI_Base is null)
        {
            return null;
        }

        var toRoot = Quaternion.Inverse(UI_Base.Transform.rotation);
        var t = head.Transform;
        var d = Quat.Rotate(toRoot, t.forward);
        if ((d.X * d.X) + (d.Z * d.Z) < 0.09f)
        {
            d = Quat.Rotate(toRoot, d.Y < 0 ? t.up : -t.up);
        }

        return MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
    }

    /// <summary>Whether the head has been tracked for a whole frame, so that where it looks is where the user looks.</summary>
    private bool HeadTracked => trackedFrames >= 2;

    /// <summary>The menu opened at its default place, and the messages shown with it, turned to where the user looks now.</summary>
    private void PlaceShownInFrontAgain()
    {
        if (!isMenuShowing || GazeYaw() is not { } yaw)
        {
            return;
        }

        PlaceFacing(videoMenu3D, yaw);
        PlaceFacing(videoMenu3D2, yaw + 180);
        if (message404ErrorIn3D.Any(m => m.activeSelf))
        {
            TurnToGaze(message404ErrorIn3D);
        }

        if (messagesConnectionWhilePlayingVideoLost.Any(m => m.activeSelf))
        {
            TurnToGaze(messagesConnectionWhilePlayingVideoLost);
        }
    }

    /// <summary>Yaw in degrees of a point of the root's space seen from its centre.</summary>
    private static float YawOf(Vector3 local) => MathF.Atan2(local.X, local.Z) * 180 / MathF.PI;

    /// <summary>Puts a grid copy under the root where anchor 0 stands, turned about the user to <paramref name="yaw"/>.</summary>
    private void PlaceFacing(SceneObject? copy, float yaw)
    {
        if (copy is null || UI_Base is null || menuLocations[0] is not { } anchor)
        {
            return;
        }

        var spin = Quat.Euler(0, yaw - YawOf(anchor.Transform.localPosition), 0);
        copy.SetParent(UI_Base);
        copy.Transform.localPosition = Quat.Rotate(spin, anchor.Transform.localPosition);
        copy.Transform.localRotation = Quat.Multiply(spin, anchor.Transform.localRotation);
    }

    /// <summary>
    /// Turns a set of messages standing around the user (one per anchor, each child of the root) so that the
    /// first faces the gaze and the others keep their spacing; their height and distance stay.
    /// </summary>
    private void TurnToGaze(List<SceneObject> messages)
    {
        if (messages.Count == 0 || GazeYaw() is not { } yaw || messages[0].Parent != UI_Base)
        {
            return;
        }

        var spin = Quat.Euler(0, yaw - YawOf(messages[0].Transform.localPosition), 0);
        foreach (var m in messages)
        {
            if (m.Parent == UI_Base)
            {
                m.Transform.localPosition = Quat.Rotate(spin, m.Transform.localPosition);
                m.Transform.localRotation = Quat.Multiply(spin, m.Transform.localRotation);
            }
        }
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

    /// <summary>
    /// Shows or hides each button's target graphic, and the button with it when the graphic is its icon: a
    /// hidden download button leaves no empty backing behind that the gaze could still press.
    /// </summary>
    private static void SetGraphicsActive(List<Button> buttons, bool active)
    {
        foreach (var button in buttons)
        {
            button.targetGraphic?.gameObject.SetActive(active);
            if (button.targetGraphic is { } graphic && graphic.gameObject != button.gameObject)
            {
                button.gameObject.SetActive(active);
            }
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
