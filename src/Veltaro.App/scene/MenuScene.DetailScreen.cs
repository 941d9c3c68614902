/*
 * Builds the detail screen of one entry and hands its parts to two receivers: the fields of the
 * SelectedVideoMenu component on the screen's root, and the Refs object through which other scene
 * builders reach them. The component comes first, since later steps store widgets in it and use
 * its method as a listener. The picture stays at the top, and the rest hangs in a vertical layout
 * inside a scroll view, so the order of creation is the order down the screen. The screen itself
 * is switched off last.
 */
using System.Numerics;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

// The detail screen of one entry: its picture and texts, the two ways to watch, the download button with its
// progress look, the quality choice, the progress bar and the link.
public static partial class MenuScene
{
    /// <summary>
    /// Expects r.messages to exist already, because two notes are added to it by key. Besides those
    /// it sets detail, homeButton, closeDropdownButton, qualityDropdown and progressBarContainer on
    /// r; a second call with the same r would replace them and leave the first screen without these
    /// references.
    /// </summary>
    private static void BuildDetailScreen(SceneObject canvas, Refs r)
    {
        // Used twice, as the picture's height and as the top inset of the scrolling body, so the
        // body begins exactly where the picture ends.
        const float HeroHeight = 300;
        var screen = canvas.CreateChild("SelectedVideoMenu");
        screen.Rect!.Stretch();
        screen.AddComponent<Image>().color = Theme.Background;
        var d = screen.AddComponent<SelectedVideoMenu>();
        r.detail = d;

        var hero = screen.CreateChild("Thumbnail");
        hero.Rect!.TopStretch(HeroHeight);
        var heroImage = hero.AddComponent<Image>();
        heroImage.fit = ImageFit.Cover;
        heroImage.showPlaceholder = true;
        heroImage.raycastTarget = false;
        d.backgroundImageTallThumbnail = heroImage;
        var fade = hero.CreateChild("Fade");
        fade.Rect!.TopStretch(72);
        var fi = fade.AddComponent<Image>();
        fi.color = Theme.Scrim.WithAlpha(110);
        fi.raycastTarget = false;

        // Offsets run from the named corner with y pointing up: (+Spacing, -Spacing) moves in from
        // the top left, (-Spacing, -Spacing) from the top right. Back is passed to the component
        // without a listener here, while Home gets the component's own method.
        d.BackButton = IconButton(hero, "Back", "back", TopLeft, new Vector2(Theme.Spacing, -Theme.Spacing));
        r.homeButton = IconButton(hero, "Home", "home", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing));
        r.homeButton.AddListener(d.returnToMainVideoSelectionMenuCalledFromHomeButton);

        // Over a picture the two controls sit on dark discs, so they read on any thumbnail.
        foreach (var b in new[] { d.BackButton, r.homeButton })
        {
            Tint(b, b.gameObject.GetComponent<Image>()!, Theme.Scrim.WithAlpha(150), Theme.Scrim.WithAlpha(190), Theme.Scrim.WithAlpha(230));
        }

        var body = screen.CreateChild("Body");
        body.Rect!.Stretch(top: HeroHeight);
        var bodyScroll = body.AddComponent<ScrollView>();
        var content = body.CreateChild("Content");
        content.Rect!.TopStretch(0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = Theme.Spacing + 2;
        layout.padding = new Vector4(Theme.Gutter + 4, 0, Theme.Gutter + 4, Theme.Gutter * 2);
        bodyScroll.content = content.Rect;

        var header = content.CreateChild("HeaderContainer");
        header.Rect!.sizeDelta = new Vector2(0, 100);
        d.headerContainer = header;
        var title = Text(header, "Title", "", Theme.TitleSize - 4, Theme.TextPrimary);
        title.bold = true;
        title.alignment = TextAlign.TopLeft;
        title.maxLines = 3;
        title.gameObject.Rect!.anchorMin = TopLeft;
        title.gameObject.Rect.anchorMax = TopRight;
        title.gameObject.Rect.pivot = Center;
        title.gameObject.Rect.sizeDelta = new Vector2(0, 40);
        d.videoName = title;
        // A child of the title, anchored along the title's bottom edge with its pivot at its own
        // foot, so it stays 2 units above that edge when the title is moved or made taller.
        var runtime = Text(title.gameObject, "Runtime", "", Theme.CaptionSize + 1, Theme.TextSecondary);
        runtime.gameObject.Rect!.anchorMin = Vector2.Zero;
        runtime.gameObject.Rect.anchorMax = new Vector2(1, 0);
        runtime.gameObject.Rect.pivot = new Vector2(0.5f, 0);
        runtime.gameObject.Rect.sizeDelta = new Vector2(0, 20);
        runtime.gameObject.Rect.anchoredPosition = new Vector2(0, 2);
        d.runtime = runtime;
        var kicker = Text(header, "Kicker", "360° TRAVEL", Theme.CaptionSize - 1, Theme.Accent);
        kicker.bold = true;
        kicker.gameObject.Rect!.TopStretch(20, 16);

        // Closes the quality list when the title is tapped while the list is open.
        var closeDropdown = header.CreateChild("CloseDropdownOnName");
        closeDropdown.Rect!.Stretch();
        // The clear image gives the button a surface across the header without hiding the title.
        // Being a later child it lies over the title, so it has to be inactive while no list is
        // open. Its listener is added further down, once the dropdown exists.
        closeDropdown.AddComponent<Image>().color = Color.Clear;
        var cdb = closeDropdown.AddComponent<Button>();
        closeDropdown.Tooltip = "Close quality list";
        closeDropdown.SetActive(false);
        r.closeDropdownButton = closeDropdown;

        // For a video left before its end: where the next tap on a way to watch it starts it, resume chosen first.
        var resume = content.CreateChild("ResumeChoice");
        resume.Rect!.sizeDelta = new Vector2(0, 48);
        d.resumeButton = ChoiceButton(resume, "Resume", 0f, 0.6f, out d.resumeChosenMark);
        d.startOverButton = ChoiceButton(resume, "Start over", 0.6f, 1f, out d.startOverChosenMark);
        // Blanks the caption just passed in: the wording comes from resumeLabelFormat, whose {0}
        // is filled later. The lookup needs a Label among the button's children.
        d.resumeButton.gameObject.GetComponentInChildren<Label>()!.text = string.Empty;
        d.resumeLabelFormat = "Resume from {0}";
        // The same two theme colours that ChoiceButton puts in its PillLook, so a change here has
        // to be made there too.
        d.chosenInk = Theme.Accent;
        d.otherInk = Theme.TextSecondary;
        d.resumeChoice = resume;
        resume.SetActive(false);

        var actions = content.CreateChild("Actions");
        actions.Rect!.sizeDelta = new Vector2(0, 56);
        d.playWithVRButton = PillButton(actions, "View in VR", "vr", 0f, 0.5f, Theme.Accent, Theme.Background);
        d.playWithMobileButton = PillButton(actions, "Magic window", "magic", 0.5f, 1f, Theme.SurfaceRaised, Theme.TextPrimary);

        var downloadRow = content.CreateChild("DownloadRow");
        downloadRow.Rect!.sizeDelta = new Vector2(0, 52);
        // The shares 0 to 0.62 are this button's part of the row's width, and the quality list is
        // anchored from the same 0.62 to 1. In a row 500 wide the button gets 310 and the list
        // 190, less the gap; change both numbers together.
        var download = PillButton(downloadRow, "Download", "download", 0f, 0.62f, Theme.SurfaceRaised, Theme.TextPrimary);
        download.gameObject.Name = "DownloadButton";
        d.DownloadButton = download;
        // Depends on PillButton naming its icon's object "Icon"; the delete icon created next goes
        // by another name, so the two stay distinct.
        d.downloadIcon = download.gameObject.Find("Icon");
        var deleteIcon = download.gameObject.CreateChild("DeleteIcon");
        deleteIcon.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(24, 24));
        deleteIcon.AddComponent<Image>().icon = "delete";
        deleteIcon.GetComponent<Image>()!.color = Theme.Danger;
        deleteIcon.GetComponent<Image>()!.raycastTarget = false;
        deleteIcon.SetActive(false);
        d.deleteIcon = deleteIcon;

        // While this item downloads the button's label is empty and the button disabled: this shows why.
        var progressLook = download.gameObject.CreateChild("DownloadProgress");
        progressLook.Rect!.Stretch();
        var progressSpin = progressLook.CreateChild("Spinner");
        progressSpin.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(24, 24));
        var psi = progressSpin.AddComponent<Image>();
        psi.icon = "spinner";
        psi.color = Theme.Accent;
        psi.raycastTarget = false;
        var progressText = Text(progressLook, "Text", "", Theme.BodySize, Theme.TextPrimary);
        progressText.bold = true;
        progressText.enableAutoSizing = true;
        progressText.fontSizeMin = Theme.CaptionSize;
        progressText.fontSizeMax = Theme.BodySize;
        progressText.maxLines = 1;
        // The spinner ends at 16 + 24 = 40, so the left inset of 50 leaves 10 units between it and
        // the text. Long text can shrink as far as CaptionSize to stay on its single line.
        progressText.gameObject.Rect!.Stretch(50, 0, 12, 0);
        progressLook.SetActive(false);
        // Added to the button rather than to the progress look it is given: the look starts
        // inactive, and a component on it would be inactive with it.
        var progressShown = download.gameObject.AddComponent<DownloadButtonProgress>();
        progressShown.detail = d;
        progressShown.widget = progressLook;
        progressShown.spinner = progressSpin;
        progressShown.text = progressText;
        progressShown.ownColor = Theme.TextPrimary;
        progressShown.anotherColor = Theme.TextSecondary;

        var quality = downloadRow.CreateChild("QualityDropdown");
        quality.Rect!.anchorMin = new Vector2(0.62f, 0);
        quality.Rect.anchorMax = Vector2.One;
        quality.Rect.offsetMin = new Vector2(Theme.Spacing, 0);
        quality.Rect.offsetMax = Vector2.Zero;
        var qbg = quality.AddComponent<Image>();
        qbg.color = Theme.SurfaceRaised;
        qbg.cornerRadius = Theme.Radius;
        var dropdown = quality.AddComponent<Dropdown>();
        dropdown.options = ["4K", "2K"];
        quality.Tooltip = "Download quality";
        // The manager is looked up when an option is chosen, not now, because the scene creates
        // the media manager after the menus; reading Instance while building would come too early.
        dropdown.AddListener(option => Playback.V_MediaManager.Instance.changeQualitySetting(option));
        cdb.AddListener(dropdown.Hide);
        quality.SetActive(false);
        d.qualityDropdown = quality;
        r.qualityDropdown = quality;

        var progress = content.CreateChild("ProgressBarContainer");
        progress.Rect!.sizeDelta = new Vector2(0, 12);
        // The bar component has to sit on the container itself, since DownloadScene.Build takes it
        // from there with GetComponent. A radius of 6 is half the height of 12, which rounds the
        // ends fully.
        var pb = progress.AddComponent<ProgressBar>();
        pb.color = Theme.Outline;
        pb.fillColor = Theme.Accent;
        pb.cornerRadius = 6;
        progress.SetActive(false);
        r.progressBarContainer = progress;

        d.downloadingMessage = Note(content, "DownloadingMessage", "Downloading for offline viewing… You can keep browsing while it finishes.", Theme.TextSecondary, spinner: true);
        d.currentlyDownloadingOtherMediaMessage = Note(content, "CurrentlyDownloadingOtherMediaMessage", "Another download is in progress. You can download this one as soon as it finishes.", Theme.TextSecondary);
        d.pleaseConnectToTheInternetMessageInDownloadBar = Note(content, "PleaseConnectInDownloadBar", "The download is waiting for the internet. Reconnect and it will carry on.", Theme.Accent);
        d.connectionLostDuringDownload = Note(content, "ConnectionLostDuringDownload", "The connection dropped during the download. It carries on by itself once you're back online; if the connection stays away, the Download button comes back.", Theme.Danger);
        d.pleaseConnectToTheInternetMessage = Note(content, "PleaseConnectToTheInternetMessage", "You're offline. Connect to the internet to watch or download this, or pick something you've already downloaded.", Theme.Danger);
        d.serverIsUnreachableMessage = Note(content, "ServerIsUnreachableMessage", "We can't reach our server right now. Check your connection and try again in a moment.", Theme.Danger);
        // This note and the next go into r.messages by key instead of a field of the component, so
        // readers must use exactly these strings.
        r.messages["serverHasBeenUpdated"] = Note(content, "ServerHasBeenUpdated", "This one is no longer in our catalogue. Tap Home to see what's new.", Theme.Accent);
        r.messages["playerFailedToPlayVideo"] = Note(content, "PlayerFailedToPlayVideo", "Sorry, this couldn't be played: the server didn't send a video this app can play. Try again later.", Theme.Danger);
        d.downloadedCopyUnplayableMessage = Note(content, "DownloadedCopyUnplayable", "The downloaded copy of this is missing or damaged. Delete the download, then download it again.", Theme.Danger);
        d.noPlayableAddressMessage = Note(content, "NoPlayableAddress", "This can't be played: its address in our catalogue isn't one the app can open.", Theme.Danger);

        var link = content.CreateChild("LinkButton");
        link.Rect!.sizeDelta = new Vector2(0, 44);
        var lbg = link.AddComponent<Image>();
        lbg.cornerRadius = Theme.Radius;
        var lb = link.AddComponent<Button>();
        Tint(lb, lbg, Theme.Surface);
        var linkText = Text(link, "Text", "", Theme.BodySize, Theme.Accent);

        // Room at the right for the link icon drawn after the last line, so a full line keeps it inside.
        linkText.gameObject.Rect!.Stretch(Theme.Gutter, 0, Theme.Gutter + 24, 0);
        linkText.spriteIcons = ["link"];
        linkText.maxLines = 2;
        link.Tooltip = "Open link";
        link.SetActive(false);
        d.linkButton = lb;
        d.linkRefusedMessage = Note(content, "LinkRefusedMessage", "This link can't be opened: its address is not a web page.", Theme.Danger);

        screen.SetActive(false);
    }

    /// <summary>One of two choices side by side: its label, and a check at its left while it is the one chosen.</summary>
    private static Button ChoiceButton(SceneObject row, string label, float from, float to, out SceneObject chosenMark) =>
        PillButton(row, label, from, to, new PillLook("check", Theme.Surface, Theme.Accent, Theme.TextSecondary, IconSize: 20, FontSize: Theme.BodySize - 1, LabelLeft: 46), out chosenMark);
}
