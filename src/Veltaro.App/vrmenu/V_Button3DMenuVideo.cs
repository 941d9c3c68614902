using Veltaro.App.App;
using Veltaro.App.Backend;
using Veltaro.App.Catalogue;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// One slot of the VR grid: shows a catalogue entry and, when selected by gaze, checks the catalogue on the
/// server before the media shown in VR changes. An empty slot shows its placeholder and ignores clicks.
/// </summary>
public sealed class V_Button3DMenuVideo : Component
{
    /// <summary>Index into <see cref="V_GameManager.videoDataList"/> of the entry shown.</summary>
    public int videoIndex;

    public Button? btn;

    /// <summary>The name label.</summary>
    public Label? text;

    public Image? thumbnail;

    /// <summary>Shown when the entry has no thumbnail (yet); null draws the thumbnail's flat colour.</summary>
    public Picture? placeHolderImage;

    public SceneObject? downloadedMarker;

    public SceneObject? miniLoadingBar;

    public SceneObject? videoIcon;

    public SceneObject? imageIcon;

    /// <summary>A click acts only while this is true; a click clears it until the grid is filled again.</summary>
    public bool currentInteractable = true;

    /// <summary>Whether the slot is an empty placeholder (past the catalogue's end), not an entry.</summary>
    public bool isPlaceholder { get; private set; }

    public V_GameManager.databaseChangeDelegate? noInternet;

    public V_GameManager.databaseChangeDelegate? serverDown;

    public V_GameManager.databaseChangeDelegate? noDatabaseChange;

    public V_GameManager.databaseChangeDelegate? databseHasBeenUpdatedSameID;

    public V_GameManager.databaseChangeDelegate? databseHasBeenUpdatedDifferentID;

    public V_GameManager.databaseChangeDelegateParameter? databaseHasChangeFoundVideowithDifferentID;

    /// <summary>The entry at <see cref="videoIndex"/>, or null when the index lies outside the catalogue.</summary>
    private V_VideoData? Entry
    {
        get
        {
            var list = V_GameManager.Instance.videoDataList;
            return videoIndex >= 0 && videoIndex < list.Count ? list[videoIndex] : null;
        }
    }

    /// <summary>Shows the entry at <see cref="videoIndex"/>; called by the grid fill after it has set the index.</summary>
    public void populateValuesInButton()
    {
        btn = gameObject.GetComponent<Button>();
        var entry = Entry;
        if (text is not null)
        {
            text.gameObject.SetActive(true);
            text.text = (entry?.videoName ?? string.Empty).Replace(".mp4", string.Empty, StringComparison.Ordinal);
        }

        // Earlier fills' actions stay on the button; the guard at the start of the check makes one
        // click start at most one selection.
        btn?.AddListener(checkDatabaseForUpdatesBeforeGoingToNextScreen);

        if (entry?.shortThumbailSprite is { } picture)
        {
            SetThumbnail(picture);
            miniLoadingBar?.SetActive(true);
        }
        else
        {
            SetThumbnail(placeHolderImage);
        }

        bool video = entry?.isItAVideo ?? false;
        videoIcon?.SetActive(video);
        imageIcon?.SetActive(!video);
        currentInteractable = true;
        isPlaceholder = false;
    }

    /// <summary>Turns the slot into an empty placeholder that ignores clicks.</summary>
    public void resetPlaceHolder()
    {
        SetThumbnail(placeHolderImage);
        downloadedMarker?.SetActive(false);
        miniLoadingBar?.SetActive(false);
        text?.gameObject.SetActive(false);
        videoIcon?.SetActive(false);
        imageIcon?.SetActive(false);
        currentInteractable = false;
        isPlaceholder = true;
    }

    /// <summary>The click action: asks the backend link whether the catalogue changed, then acts on its answer.</summary>
    public void checkDatabaseForUpdatesBeforeGoingToNextScreen()
    {
        if (!currentInteractable)
        {
            return;
        }

        currentInteractable = false;
        noInternet = showUnableToReachInternetMessageMainScreen;
        serverDown = showUnableToReachInternetMessageMainScreen;
        noDatabaseChange = selectVideoOn3DMenu;
        databseHasBeenUpdatedSameID = selectVideoOn3DMenu;
        databseHasBeenUpdatedDifferentID = showServerHasBeenUpdatedMessage;
        databaseHasChangeFoundVideowithDifferentID = selectVideoOn3DMenuNewID;
        V_ReadMasterFile.Instance.checkStatusOfDatabaseBeforeAction(
            showUnableToReachInternetMessageMainScreen, showUnableToReachInternetMessageMainScreen, selectVideoOn3DMenu, selectVideoOn3DMenu,
            showServerHasBeenUpdatedMessage, selectVideoOn3DMenuNewID, videoIndex, Entry?.uniqueID ?? string.Empty);
    }

    public void selectVideoOn3DMenu()
    {
        V_3DUIManager.Instance.transitionBetweenVideoToVideoWhileInVR(videoIndex);
        V_3DUIManager.Instance.resetButtonsToPauseIcon();
    }

    /// <summary>The entry moved to <paramref name="newID"/> in the updated catalogue.</summary>
    public void selectVideoOn3DMenuNewID(int newID)
    {
        videoIndex = newID;
        selectVideoOn3DMenu();
    }

    public void showServerHasBeenUpdatedMessage()
    {
        V_3DUIManager.Instance.showAll404_3DErrorMessages();
        V_3DUIManager.Instance.hide3DMenu();
    }

    /// <summary>No message in VR: the button stays unusable until the grid is filled again.</summary>
    public void showUnableToReachInternetMessageMainScreen()
    {
    }

    private void SetThumbnail(Picture? picture)
    {
        if (thumbnail is not null)
        {
            thumbnail.sprite = picture;
        }
    }
}
