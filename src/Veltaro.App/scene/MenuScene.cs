using System.Numerics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The 2D menus written as code: the main screen with its header, search bar and list, the two button
/// templates, the detail screen, the side panel, the download panel and every message panel with its
/// text. <see cref="Build"/> makes the objects; <see cref="AddMenuManager"/> hands them to the managers.
/// </summary>
public static class MenuScene
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 RightMid = new(1, 0.5f);

    /// <summary>The objects the managers are given; kept for the host and for tests.</summary>
    public sealed class Refs
    {
        public SceneObject mainUIPanel = null!;
        public SceneObject header = null!;
        public Button menuButton = null!;
        public SceneObject searchButton = null!;
        public ScrollView mainScroll = null!;
        public SceneObject mainListContent = null!;
        public SceneObject emptyButton = null!;
        public SceneObject noCatalogueHint = null!;
        public SceneObject checkingSign = null!;
        public V_CategoryButtonMainMenu categoryTemplate = null!;
        public V_VideoButtonMainMenu mediaTemplate = null!;
        public SelectedVideoMenu detail = null!;
        public Button homeButton = null!;
        public SceneObject qualityDropdown = null!;
        public SceneObject progressBarContainer = null!;
        public SceneObject closeDropdownButton = null!;
        public MenuSubPanel sidePanel = null!;
        public Button sideDownloadsButton = null!;
        public SceneObject downloadCanvas = null!;
        public V_DownloadPanel downloadPanel = null!;
        public SceneObject templates = null!;
        public V_TagManager tags = null!;
        public V_SearchFunction search = null!;
        public InputField searchField = null!;
        public Dictionary<string, SceneObject> messages = [];
    }

    /// <summary>Makes every menu object under <paramref name="canvas"/>, hidden where the menus expect it.</summary>
    public static Refs Build(SceneObject canvas, AppSettings settings)
    {
        var r = new Refs();
        r.templates = canvas.CreateChild("Templates");
        r.templates.SetActive(false);
        r.categoryTemplate = BuildCategoryTemplate(r.templates);
        r.mediaTemplate = BuildMediaTemplate(r.templates);

        BuildMainScreen(canvas, r);
        BuildDetailScreen(canvas, r);
        BuildDownloadPanel(canvas, r);
        BuildSidePanel(canvas, r, settings);
        BuildMainMessages(canvas, r, settings);
        BuildSearch(canvas, r);
        AddWideLayout(canvas, r);
        return r;
    }

    /// <summary>
    /// In a window wider than tall, the main list's media become a grid of cards and the detail screen's
    /// picture stands beside its text; the portrait layout is the one built here.
    /// </summary>
    private static void AddWideLayout(SceneObject canvas, Refs r)
    {
        var grid = r.mainListContent.AddComponent<GridLayout>();
        var rows = r.mainListContent.GetComponent<VerticalLayout>()!;
        grid.spacing = rows.spacing + 6;
        grid.padding = rows.padding;
        grid.minCellWidth = WideLayout.MinCardWidth;
        grid.cellHeightPerWidth = MediaCardLook.PictureShape;
        grid.cellExtraHeight = MediaCardLook.CardExtraHeight;
        grid.enabled = false;

        var screen = r.detail.gameObject;
        var body = screen.Find("Body")!;
        var wide = canvas.AddComponent<WideLayout>();
        wide.mainRows = rows;
        wide.mainGrid = grid;
        wide.detailPicture = screen.Find("Thumbnail")!.Rect!;
        wide.detailBody = body.Rect!;
        wide.detailList = body.Find("Content")!.GetComponent<VerticalLayout>()!;
        wide.canvas = canvas.GetComponent<Canvas>()!;
    }

    /// <summary>Adds the 2D menu manager to the managers' object and gives it every reference.</summary>
    public static V_2DUIManager AddMenuManager(SceneObject managers, SceneRefs refs, Refs ui)
    {
        var m = managers.CreateChild("MenuManager").AddComponent<V_2DUIManager>();
        m.UI_Base = refs.canvas.gameObject;
        m.splashScreenPanel = refs.splashScreen;
        m.splashScreenPanelBlackCover = refs.splashScreen.Find("BlackCover") ?? refs.splashScreen;
        m.mainUIPanel = ui.mainUIPanel;
        m.parentVideoButtonsMainMenu = ui.mainListContent;
        m.scrollMenuButtonMainMenu = ui.mainScroll;
        m.categoryButtonTemplate = ui.categoryTemplate;
        m.mediaButtonTemplate = ui.mediaTemplate;
        m.selectedVideoMenu = ui.detail;
        m.DownloadPanel = ui.downloadPanel;
        m.downloadCanvasUI = ui.downloadCanvas;
        m.subPanelMenu = ui.sidePanel;
        m.maginifiyingGlass = ui.searchButton;
        m.emptyButtonUsedToCalculateSizeOfUIAtStart = ui.emptyButton;
        m.buttonCloseDropdownOnName = ui.closeDropdownButton;
        m.unableToReachServerMessageMainScreen = ui.messages["unableToReachServer"];
        m.catalogueUnavailableMessageMainScreen = ui.messages["catalogueUnavailable"];
        m.noCatalogueHint = ui.noCatalogueHint;
        m.mainMenuServerHasBeenUpdatedMessage = ui.messages["mainMenuServerHasBeenUpdated"];
        m.mainMenuConnectionLost = ui.messages["mainMenuConnectionLost"];
        m.pleaseUpgradeRecomendedVersionMessage = ui.messages["upgradeRecommended"];
        m.pleaseUpgradeMinimunVersionMessage = ui.messages["upgradeRequired"];
        m.loadingMessage = ui.messages["loading"];
        m.serverHasBeenUpdated = ui.messages["serverHasBeenUpdated"];
        m.playerFailedToPlayVideo = ui.messages["playerFailedToPlayVideo"];
        refs.mainUIPanel = ui.mainUIPanel;
        refs.mainList = ui.mainListContent;
        refs.selectedVideoMenu = ui.detail;
        refs.qualityDropdown = ui.qualityDropdown;
        refs.subPanel = ui.sidePanel;
        refs.downloadPanel = ui.downloadPanel;
        refs.unableToReachServerMessageMainScreen = m.unableToReachServerMessageMainScreen;
        refs.pleaseUpgradeRecomendedVersionMessage = m.pleaseUpgradeRecomendedVersionMessage;
        refs.pleaseUpgradeMinimunVersionMessage = m.pleaseUpgradeMinimunVersionMessage;
        refs.downloadManager.progressBarContainer = ui.progressBarContainer;
        refs.downloadManager.downloadProblemMessage = ui.messages["downloadProblem"].GetComponent<DownloadProblemMessage>();

        // The search and its index live with the menus and register before the controller starts.
        var searchObject = managers.CreateChild("Search");
        ui.tags = searchObject.AddComponent<V_TagManager>();
        ui.search = searchObject.AddComponent<V_SearchFunction>();
        ui.search.inputFilterQuery = ui.searchField;
        ui.search.closeButton = ui.header.Find("CloseSearch")!;
        ui.search.filteringMessage = ui.mainListContent.Find("FilteringMessage")!;
        ui.search.message = ui.search.filteringMessage.GetComponentInChildren<Label>(includeInactive: true)!;
        ui.search.noResultsMessage = ui.mainListContent.Find("NoResultsMessage");
        ui.search.noResultsText = ui.search.noResultsMessage?.Find("Text")?.GetComponent<Label>();
        managers.CreateChild("MenuKeys").AddComponent<MenuKeyboard>();
        var search = ui.search;
        ui.searchButton.GetComponent<Button>()!.AddListener(search.toggleFilterBar);
        search.closeButton.GetComponent<Button>()!.AddListener(search.cancelFiltering);
        ui.searchField.onValueChanged.Add(search.OnQueryChanged);
        return m;
    }

    /// <summary>The splash screen goes on top of everything, with a black cover the view switch hides.</summary>
    public static void FinishSplash(SceneObject splash)
    {
        splash.SetSiblingIndex(int.MaxValue);
        var cover = splash.CreateChild("BlackCover");
        cover.Rect!.Stretch();
        cover.AddComponent<Image>().color = Color.Clear;
        cover.GetComponent<Image>()!.raycastTarget = false;
    }

    private static void BuildMainScreen(SceneObject canvas, Refs r)
    {
        var main = canvas.CreateChild("MainUIPanel");
        main.Rect!.Stretch();
        main.AddComponent<Image>().color = Theme.Background;
        r.mainUIPanel = main;

        var scrollObject = main.CreateChild("MainScroll");
        scrollObject.Rect!.Stretch(top: Theme.HeaderHeight);
        r.mainScroll = scrollObject.AddComponent<ScrollView>();
        var content = scrollObject.CreateChild("MainListContent");
        content.Rect!.TopStretch(0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = Theme.Spacing;
        layout.padding = new Vector4(Theme.Gutter, Theme.Gutter, Theme.Gutter, Theme.Gutter * 2);
        r.mainScroll.content = content.Rect;
        r.mainListContent = content;

        // First child: the active filter, shown only while a search narrows the list.
        var filter = content.CreateChild("FilteringMessage");
        filter.Rect!.sizeDelta = new Vector2(0, 40);
        var fbg = filter.AddComponent<Image>();
        fbg.color = Theme.SurfaceRaised;
        fbg.cornerRadius = Theme.Radius;
        fbg.raycastTarget = false;
        var fl = Text(filter, "Text", V_SearchFunction.FilterPrefix, Theme.CaptionSize + 1, Theme.Accent);
        fl.gameObject.Rect!.Stretch(Theme.Gutter, 0, Theme.Gutter, 0);
        fl.maxLines = 1;
        filter.SetActive(false);

        // Under it, in place of the results when a search finds nothing.
        var noResults = content.CreateChild("NoResultsMessage");
        noResults.Rect!.sizeDelta = new Vector2(0, 132);
        var nrb = noResults.AddComponent<Image>();
        nrb.color = Theme.Surface;
        nrb.cornerRadius = Theme.Radius;
        nrb.raycastTarget = false;
        var nri = noResults.CreateChild("Icon");
        nri.Rect!.Pin(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(32, 32));
        var nrii = nri.AddComponent<Image>();
        nrii.icon = "search";
        nrii.color = Theme.TextMuted;
        nrii.raycastTarget = false;
        var nrt = Text(noResults, "Text", "", Theme.BodySize, Theme.TextPrimary);
        nrt.bold = true;
        nrt.alignment = TextAlign.Center;
        nrt.maxLines = 2;
        nrt.gameObject.Rect!.TopStretch(44, 56, Theme.Gutter, Theme.Gutter);
        var nrh = Text(noResults, "Hint", "Try another word, or close the search to see every category.", Theme.CaptionSize + 1, Theme.TextSecondary);
        nrh.alignment = TextAlign.Center;
        nrh.maxLines = 1;
        nrh.enableAutoSizing = true;
        nrh.fontSizeMin = Theme.CaptionSize - 1;
        nrh.fontSizeMax = Theme.CaptionSize + 1;
        nrh.gameObject.Rect!.TopStretch(22, 100, Theme.Gutter, Theme.Gutter);
        noResults.SetActive(false);

        // Skeleton rows shown while the catalogue loads.
        var empty = content.CreateChild("EmptyButtonUsedToCalculateSizeOfUIAtStart");
        empty.Rect!.sizeDelta = new Vector2(0, 96);
        var eb = empty.AddComponent<Image>();
        eb.color = Theme.Surface;
        eb.cornerRadius = Theme.Radius;
        var spin = empty.CreateChild("Spinner");
        spin.Rect!.Pin(Center, Vector2.Zero, new Vector2(32, 32));
        spin.AddComponent<Image>().icon = "spinner";
        spin.GetComponent<Image>()!.color = Theme.Accent;
        r.emptyButton = empty;

        // In place of the loading row when a first start got no catalogue: the list says so and offers a retry.
        var none = content.CreateChild("NoCatalogueHint");
        none.Rect!.sizeDelta = new Vector2(0, 150);
        var nb = none.AddComponent<Image>();
        nb.color = Theme.Surface;
        nb.cornerRadius = Theme.Radius;
        nb.raycastTarget = false;
        var nt = Text(none, "Text", "No catalogue yet. It shows here as soon as our server sends it.", Theme.BodySize, Theme.TextSecondary);
        nt.alignment = TextAlign.Center;
        nt.gameObject.Rect!.TopStretch(60, 16, Theme.Gutter, Theme.Gutter);
        var retry = none.CreateChild("Try again");
        retry.Rect!.Pin(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(160, 44));
        retry.Tooltip = "Try again";
        var rbg = retry.AddComponent<Image>();
        rbg.cornerRadius = Theme.Radius;
        var rb = retry.AddComponent<Button>();
        Tint(rb, rbg, Theme.Accent);
        var rl = Text(retry, "Label", "Try again", Theme.BodySize, Theme.Background);
        rl.bold = true;
        rl.alignment = TextAlign.Center;
        rb.AddListener(() => V_2DUIManager.Instance.tryAgainToGetTheCatalogue());
        none.AddComponent<NoCatalogueRefresh>();
        none.SetActive(false);
        r.noCatalogueHint = none;

        // Header last, so it draws over the list.
        var header = main.CreateChild("Header");
        header.Rect!.TopStretch(Theme.HeaderHeight);
        header.AddComponent<Image>().color = Theme.Surface;
        r.header = header;
        r.menuButton = IconButton(header, "Menu", "menu", TopLeft, new Vector2(Theme.Spacing, -Theme.Spacing));
        var title = Text(header, "Title", "Veltaro 360", Theme.HeadingSize, Theme.TextPrimary);
        title.bold = true;
        title.gameObject.Rect!.Stretch(Theme.IconButtonSize + (Theme.Spacing * 2), 0, Theme.IconButtonSize + (Theme.Spacing * 2), 0);
        r.searchButton = IconButton(header, "Search", "search", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing)).gameObject;
    }

    private static void BuildSearch(SceneObject canvas, Refs r)
    {
        var header = r.header;
        var fieldObject = header.CreateChild("SearchField");
        fieldObject.Rect!.Stretch(Theme.IconButtonSize + (Theme.Spacing * 2), Theme.Spacing, Theme.IconButtonSize + (Theme.Spacing * 2), Theme.Spacing);
        var fbg = fieldObject.AddComponent<Image>();
        fbg.color = Theme.SurfaceRaised;
        fbg.cornerRadius = Theme.Radius;
        var field = fieldObject.AddComponent<InputField>();
        field.placeholder = "Search places, beaches, cities…";
        field.characterLimit = 40;
        var textLabel = Text(fieldObject, "Text", "", Theme.BodySize, Theme.TextPrimary);
        textLabel.gameObject.Rect!.Stretch(Theme.Spacing + 2, 0, Theme.Spacing, 0);
        textLabel.maxLines = 1;
        var hint = Text(fieldObject, "Placeholder", field.placeholder, Theme.BodySize, Theme.TextMuted);
        hint.gameObject.Rect!.Stretch(Theme.Spacing + 2, 0, Theme.Spacing, 0);
        hint.maxLines = 1;
        field.textComponent = textLabel;
        field.placeholderComponent = hint;
        fieldObject.Tooltip = "Search";
        fieldObject.SetActive(false);
        r.searchField = field;

        // Drawn where the search button stands, once the bar is open.
        var close = IconButton(header, "CloseSearch", "close", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing));
        close.gameObject.Tooltip = "Close search";
        close.gameObject.SetActive(false);
        _ = canvas;
    }

    private static V_CategoryButtonMainMenu BuildCategoryTemplate(SceneObject parent)
    {
        var o = parent.CreateChild("CategoryButton");
        o.Rect!.sizeDelta = new Vector2(508, 64);
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.Radius;
        var button = o.AddComponent<Button>();
        Tint(button, bg, Theme.Surface);
        var c = o.AddComponent<V_CategoryButtonMainMenu>();
        c.btn = button;

        c.folderIcon = CategoryIcon(o, "FolderIcon", "folder", Left, new Vector2(Theme.Gutter, 0), new Vector2(32, 32), Theme.Accent.Lerp(Theme.Surface, 0.3f));
        c.folderIconOpen = CategoryIcon(o, "FolderIconOpen", "folder-open", Left, new Vector2(Theme.Gutter, 0), new Vector2(32, 32), Theme.Accent);
        c.folderIconOpen.SetActive(false);

        var name = Text(o, "Name", "", Theme.HeadingSize - 2, Theme.TextPrimary);
        name.bold = true;
        name.enableAutoSizing = true;
        name.fontSizeMin = 14;
        name.fontSizeMax = Theme.HeadingSize - 2;
        name.maxLines = 1;
        name.gameObject.Rect!.Stretch(64, 0, 56, 0);
        c.text = name;

        c.arrowIconR = CategoryIcon(o, "ArrowRight", "chevron-right", RightMid, new Vector2(-Theme.Gutter, 0), new Vector2(24, 24), Theme.TextSecondary);
        c.arrowIconDR = CategoryIcon(o, "ArrowDown", "chevron-down", RightMid, new Vector2(-Theme.Gutter, 0), new Vector2(24, 24), Theme.TextSecondary);
        c.arrowIconDR.SetActive(false);
        return c;
    }

    private static V_VideoButtonMainMenu BuildMediaTemplate(SceneObject parent)
    {
        const float height = 100;
        var o = parent.CreateChild("MediaButton");
        o.Rect!.sizeDelta = new Vector2(508, height);
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.Radius;
        var button = o.AddComponent<Button>();
        Tint(button, bg, Theme.SurfaceRaised);
        var v = o.AddComponent<V_VideoButtonMainMenu>();
        v.btn = button;

        var thumbObject = o.CreateChild("Thumbnail");
        thumbObject.Rect!.Pin(Left, new Vector2(8, 0), new Vector2(150, height - 16));
        var thumb = thumbObject.AddComponent<Image>();
        thumb.fit = ImageFit.Cover;
        thumb.showPlaceholder = true;
        thumb.cornerRadius = Theme.Radius - 2;
        thumb.raycastTarget = false;
        v.thumbnail = thumb;

        v.playIconVideo = KindBadge(thumbObject, "PlayIconVideo", "play");
        v.playIconImage = KindBadge(thumbObject, "PlayIconImage", "picture");
        v.playIconImage.SetActive(false);

        var name = Text(o, "Name", "", Theme.BodySize + 1, Theme.TextPrimary);
        name.bold = true;
        name.enableAutoSizing = true;
        name.fontSizeMin = Theme.CaptionSize;
        name.fontSizeMax = Theme.BodySize + 1;
        name.maxLines = 2;
        name.gameObject.Rect!.Stretch(172, 10, 48, 10);
        v.text = name;

        var marker = o.CreateChild("DownloadedMarker");
        marker.Rect!.Pin(TopRight, new Vector2(-12, -12), new Vector2(24, 24));
        var mi = marker.AddComponent<Image>();
        mi.icon = "check";
        mi.color = Theme.Success;
        mi.raycastTarget = false;
        marker.Tooltip = "Downloaded";
        marker.SetActive(false);
        v.downloadedVideoMarker = marker;

        var delete = IconButton(o, "DeleteDownload", "delete", RightMid, new Vector2(-8, -16));
        delete.gameObject.Tooltip = "Delete download";
        delete.AddListener(v.deleteDownloadedData);
        delete.gameObject.SetActive(false);
        v.deleteButton = delete.gameObject;

        var barObject = o.CreateChild("DownloadBar");
        barObject.Rect!.anchorMin = new Vector2(0, 0);
        barObject.Rect.anchorMax = new Vector2(1, 0);
        barObject.Rect.pivot = new Vector2(0.5f, 0);
        barObject.Rect.sizeDelta = new Vector2(-(172 + 48), 6);
        barObject.Rect.anchoredPosition = new Vector2((172 - 48) / 2f, 10);
        var bar = barObject.AddComponent<ProgressBar>();
        bar.color = Theme.Outline;
        bar.fillColor = Theme.Accent;
        bar.cornerRadius = 3;
        barObject.SetActive(false);
        v.downloadBar = bar;

        // In a wide window's grid the same button is a card: the picture above, the name under it.
        o.AddComponent<GridCell>();
        var look = o.AddComponent<MediaCardLook>();
        look.thumbnail = thumbObject.Rect;
        look.name = name.gameObject.Rect;
        look.marker = marker.Rect;
        look.bar = barObject.Rect;
        look.rowHeight = height;
        look.KeepRowLook();
        return v;
    }

    private static void BuildDetailScreen(SceneObject canvas, Refs r)
    {
        const float heroHeight = 300;
        var screen = canvas.CreateChild("SelectedVideoMenu");
        screen.Rect!.Stretch();
        screen.AddComponent<Image>().color = Theme.Background;
        var d = screen.AddComponent<SelectedVideoMenu>();
        r.detail = d;

        var hero = screen.CreateChild("Thumbnail");
        hero.Rect!.TopStretch(heroHeight);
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

        d.BackButton = IconButton(hero, "Back", "back", TopLeft, new Vector2(Theme.Spacing, -Theme.Spacing));
        r.homeButton = IconButton(hero, "Home", "home", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing));
        r.homeButton.AddListener(d.returnToMainVideoSelectionMenuCalledFromHomeButton);

        // Over a picture the two controls sit on dark discs, so they read on any thumbnail.
        foreach (var b in new[] { d.BackButton, r.homeButton })
        {
            Tint(b, b.gameObject.GetComponent<Image>()!, Theme.Scrim.WithAlpha(150), Theme.Scrim.WithAlpha(190), Theme.Scrim.WithAlpha(230));
        }

        var body = screen.CreateChild("Body");
        body.Rect!.Stretch(top: heroHeight);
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
        closeDropdown.AddComponent<Image>().color = Color.Clear;
        var cdb = closeDropdown.AddComponent<Button>();
        closeDropdown.Tooltip = "Close quality list";
        closeDropdown.SetActive(false);
        r.closeDropdownButton = closeDropdown;

        var actions = content.CreateChild("Actions");
        actions.Rect!.sizeDelta = new Vector2(0, 56);
        d.playWithVRButton = PillButton(actions, "View in VR", "vr", 0f, 0.5f, Theme.Accent, Theme.Background);
        d.playWithMobileButton = PillButton(actions, "Magic window", "magic", 0.5f, 1f, Theme.SurfaceRaised, Theme.TextPrimary);

        var downloadRow = content.CreateChild("DownloadRow");
        downloadRow.Rect!.sizeDelta = new Vector2(0, 52);
        var download = PillButton(downloadRow, "Download", "download", 0f, 0.62f, Theme.SurfaceRaised, Theme.TextPrimary);
        download.gameObject.Name = "DownloadButton";
        d.DownloadButton = download;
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
        progressText.gameObject.Rect!.Stretch(50, 0, 12, 0);
        progressLook.SetActive(false);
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
        dropdown.AddListener(option => Playback.V_MediaManager.Instance.changeQualitySetting(option));
        cdb.AddListener(dropdown.Hide);
        quality.SetActive(false);
        d.qualityDropdown = quality;
        r.qualityDropdown = quality;

        var progress = content.CreateChild("ProgressBarContainer");
        progress.Rect!.sizeDelta = new Vector2(0, 12);
        var pb = progress.AddComponent<ProgressBar>();
        pb.color = Theme.Outline;
        pb.fillColor = Theme.Accent;
        pb.cornerRadius = 6;
        progress.SetActive(false);
        r.progressBarContainer = progress;

        d.downloadingMessage = Note(content, "DownloadingMessage", "Downloading for offline viewing… You can keep browsing while it finishes.", Theme.TextSecondary, spinner: true);
        d.currentlyDownloadingOtherMediaMessage = Note(content, "CurrentlyDownloadingOtherMediaMessage", "Another download is in progress. You can download this one as soon as it finishes.", Theme.TextSecondary);
        d.pleaseConnectToTheInternetMessageInDownloadBar = Note(content, "PleaseConnectInDownloadBar", "The download is waiting for the internet. Reconnect and it will carry on.", Theme.Accent);
        d.connectionLostDuringDownload = Note(content, "ConnectionLostDuringDownload", "The connection dropped during the download. It carries on by itself once you are back online; if it cannot, tap Download to try again.", Theme.Danger);
        d.pleaseConnectToTheInternetMessage = Note(content, "PleaseConnectToTheInternetMessage", "You're offline. Connect to the internet to watch or download this, or pick something you've already downloaded.", Theme.Danger);
        d.serverIsUnreachableMessage = Note(content, "ServerIsUnreachableMessage", "We can't reach our server right now. Check your connection and try again in a moment.", Theme.Danger);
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

    private static void BuildDownloadPanel(SceneObject canvas, Refs r)
    {
        var panel = canvas.CreateChild("DownloadCanvas");
        panel.Rect!.Stretch();
        panel.AddComponent<Image>().color = Theme.Background;
        r.downloadCanvas = panel;

        var scrollObject = panel.CreateChild("DownloadedMediaScroll");
        scrollObject.Rect!.Stretch(top: Theme.HeaderHeight);
        var scroll = scrollObject.AddComponent<ScrollView>();
        var content = scrollObject.CreateChild("DownloadedMediaPanelParent");
        content.Rect!.TopStretch(0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = Theme.Spacing;
        layout.padding = new Vector4(Theme.Gutter, Theme.Gutter, Theme.Gutter, Theme.Gutter);
        scroll.content = content.Rect;

        const string nothingDownloaded = "Nothing downloaded yet.\nOpen a video and tap Download to watch it offline, even without internet.";
        var emptyHint = Text(panel, "NothingDownloaded", nothingDownloaded, Theme.BodySize, Theme.TextSecondary);
        emptyHint.alignment = TextAlign.Center;
        emptyHint.gameObject.Rect!.Pin(Center, new Vector2(0, 40), new Vector2(420, 120));
        var hint = panel.AddComponent<EmptyListHint>();
        hint.list = content;
        hint.hint = emptyHint.gameObject;
        hint.hintLabel = emptyHint;
        hint.emptyText = nothingDownloaded;
        hint.whileDownloadingText = "Your download is under way.\nIt shows here when it has finished; you can keep browsing meanwhile.";

        var header = panel.CreateChild("Header");
        header.Rect!.TopStretch(Theme.HeaderHeight);
        header.AddComponent<Image>().color = Theme.Surface;
        var back = IconButton(header, "Back", "back", TopLeft, new Vector2(Theme.Spacing, -Theme.Spacing));
        back.AddListener(() => r.detail.returnToMainVideoSelectionMenu());
        var title = Text(header, "Title", "Downloads", Theme.HeadingSize, Theme.TextPrimary);
        title.bold = true;
        title.gameObject.Rect!.Stretch(Theme.IconButtonSize + (Theme.Spacing * 2), 0, Theme.IconButtonSize + (Theme.Spacing * 2), 0);
        var deleteAll = IconButton(header, "Delete all", "delete", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing));
        deleteAll.AddListener(() => V_2DUIManager.Instance.deleteAllDownloadedVideos());
        hint.onlyWhenListed = deleteAll.gameObject;

        r.downloadPanel = panel.AddComponent<V_DownloadPanel>();
        r.downloadPanel.downloadedMediaPanelParent = content;
        r.downloadPanel.downloadedMediaScroll = scroll;
        panel.SetActive(false);
    }

    private static void BuildSidePanel(SceneObject canvas, Refs r, AppSettings settings)
    {
        const float width = 360;
        var root = canvas.CreateChild("SidePanel");
        root.Rect!.Stretch();

        var backdrop = root.CreateChild("Backdrop");
        backdrop.Rect!.Stretch();
        var scrim = backdrop.AddComponent<Image>();
        scrim.color = Theme.Scrim.WithAlpha(0);
        scrim.raycastTarget = false;
        var backdropButton = backdrop.AddComponent<Button>();
        backdropButton.interactable = false;
        backdropButton.AddListener(() => V_2DUIManager.Instance.closeSubPanel());
        backdrop.Tooltip = "Close menu";

        // The panel is as wide as the area two levels up and hides one full width to its left.
        var area = root.CreateChild("Area");
        area.Rect!.anchorMin = Vector2.Zero;
        area.Rect.anchorMax = new Vector2(0, 1);
        area.Rect.pivot = new Vector2(0, 0.5f);
        area.Rect.sizeDelta = new Vector2(width, 0);
        area.Rect.anchoredPosition = Vector2.Zero;
        var frame = area.CreateChild("Frame");
        frame.Rect!.Stretch();
        var panel = frame.CreateChild("Panel");
        panel.Rect!.anchorMin = Vector2.Zero;
        panel.Rect.anchorMax = new Vector2(0, 1);
        panel.Rect.pivot = new Vector2(0, 0.5f);
        panel.Rect.sizeDelta = new Vector2(width, 0);
        panel.Rect.anchoredPosition = new Vector2(-width, 0);
        panel.AddComponent<Image>().color = Theme.Surface;
        panel.AddComponent<V_MoveSubMenuPanel>();
        var sub = panel.AddComponent<MenuSubPanel>();
        sub.speed = 2400;
        sub.backgroundButtonForToggleMenu = backdropButton;
        r.sidePanel = sub;
        var fadeIn = root.AddComponent<SidePanelScrim>();
        fadeIn.panel = sub;
        fadeIn.scrim = scrim;

        var brand = Text(panel, "Brand", "Veltaro 360", Theme.TitleSize - 4, Theme.TextPrimary);
        brand.bold = true;
        brand.gameObject.Rect!.TopStretch(40, 28, Theme.Gutter + 4, Theme.Gutter);
        var tagline = Text(panel, "Tagline", "Travel the world in 360°", Theme.CaptionSize + 1, Theme.TextSecondary);
        tagline.gameObject.Rect!.TopStretch(24, 70, Theme.Gutter + 4, Theme.Gutter);

        r.sideDownloadsButton = MenuRow(panel, "Downloads", "download", 120);
        r.sideDownloadsButton.AddListener(() =>
        {
            V_2DUIManager.Instance.closeSubPanel();
            V_2DUIManager.Instance.OpenDownloadMenu(true);
        });
        var store = MenuRow(panel, "Rate Veltaro 360", "link", 180);
        store.gameObject.AddComponent<V_PointToWebsite>().storePageUrl = settings.storePageUrl;

        var version = Text(panel, "Version", "", Theme.CaptionSize, Theme.TextMuted);
        version.gameObject.Rect!.anchorMin = Vector2.Zero;
        version.gameObject.Rect.anchorMax = new Vector2(1, 0);
        version.gameObject.Rect.pivot = new Vector2(0.5f, 0);
        version.gameObject.Rect.sizeDelta = new Vector2(-(Theme.Gutter * 2), 24);
        version.gameObject.Rect.anchoredPosition = new Vector2(0, Theme.Gutter);
        version.gameObject.AddComponent<VersionLabel>();

        r.menuButton.AddListener(() => V_2DUIManager.Instance.openSubPanel());
    }

    /// <summary>
    /// The message of a failed download or delete, over every 2D screen: it names the media and the
    /// cause, so the person knows what to change (free space, the storage folder) or that waiting helps.
    /// </summary>
    private static SceneObject DownloadProblemDialog(SceneObject canvas)
    {
        var o = Dialog(canvas, "DownloadProblemMessage", "Download failed", "", ("OK", null));
        var message = o.AddComponent<DownloadProblemMessage>();
        message.title = o.Find("Card")?.Find("Title")?.GetComponent<Label>();
        message.body = o.Find("Card")?.Find("Text")?.GetComponent<Label>();
        message.downloadTitle = "Download failed";
        message.deleteTitle = "Couldn't delete";
        message.downloadTexts = new()
        {
            [DownloadProblem.DiskFull] = "There isn't enough free space on this device for “{name}”. Free up some space, then tap Download again.",
            [DownloadProblem.FolderNotWritable] = "“{name}” can't be saved: the app's storage folder is read-only or may not be written to.",
            [DownloadProblem.NameTooLong] = "“{name}” can't be saved: its file name is too long for this device's storage.",
            [DownloadProblem.HostUnreachable] = "“{name}” couldn't be downloaded: the server that holds it stopped answering. Try again later.",
            [DownloadProblem.FileNotOnServer] = "“{name}” couldn't be downloaded: the server doesn't have the file (error {status}).",
            [DownloadProblem.ServerRefused] = "“{name}” couldn't be downloaded: the server refused to send it (error {status}).",
            [DownloadProblem.NoDownloadAddress] = "“{name}” can't be downloaded: its address in our catalogue isn't one the app can download from.",
            [DownloadProblem.Unknown] = "“{name}” couldn't be downloaded. Tap Download to try again.",
        };
        message.deleteTexts = new()
        {
            [DownloadProblem.FolderNotWritable] = "“{name}” couldn't be deleted: the app's storage folder is read-only or may not be written to. It is still on this device.",
            [DownloadProblem.NameTooLong] = "“{name}” couldn't be deleted: its file name is too long for this device's storage. It is still on this device.",
            [DownloadProblem.Unknown] = "“{name}” couldn't be deleted. It is still on this device; try again later.",
        };
        return o;
    }

    private static void BuildMainMessages(SceneObject canvas, Refs r, AppSettings settings)
    {
        // Over every 2D screen and under the dialogs: the check made before an action is waiting for the server.
        var checking = canvas.CreateChild("CheckingCatalogueSign");
        checking.Rect!.Pin(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(300, 48));
        var cbg = checking.AddComponent<Image>();
        cbg.color = Theme.SurfaceRaised;
        cbg.cornerRadius = 24;
        cbg.raycastTarget = false;
        var cs = checking.CreateChild("Spinner");
        cs.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(24, 24));
        cs.AddComponent<Image>().icon = "spinner";
        cs.GetComponent<Image>()!.color = Theme.Accent;
        cs.GetComponent<Image>()!.raycastTarget = false;
        var ct = Text(checking, "Text", "Checking for updates…", Theme.BodySize, Theme.TextPrimary);
        ct.gameObject.Rect!.Stretch(52, 0, 16, 0);
        ct.raycastTarget = false;
        checking.SetActive(false);
        canvas.AddComponent<CatalogueCheckSign>().sign = checking;
        r.checkingSign = checking;

        r.messages["unableToReachServer"] = Dialog(canvas, "UnableToReachServerMessage", "Can't reach Veltaro",
            "We couldn't connect to our server. Check that you're online, then try again. Anything you've downloaded still plays.", ("OK", null));
        r.messages["catalogueUnavailable"] = Dialog(canvas, "CatalogueUnavailableMessage", "Catalogue unavailable",
            "Our server answered, but not with a catalogue we can use. Please try again later. Anything you've downloaded still plays.", ("OK", null));
        r.messages["mainMenuServerHasBeenUpdated"] = Dialog(canvas, "MainMenuServerHasBeenUpdatedMessage", "Fresh places to explore",
            "Our catalogue was just updated and that item has moved on. Pick something from the refreshed list.", ("OK", null));
        r.messages["mainMenuConnectionLost"] = Dialog(canvas, "MainMenuConnectionLost", "Download paused",
            "The connection dropped during a download. Reconnect to the internet and it will try to carry on.", ("OK", null));
        r.messages["downloadProblem"] = DownloadProblemDialog(canvas);
        // "Update" only where there is a store page to open; either way the app goes on working.
        bool store = WebAddress.TryParse(settings.storePageUrl, out _);
        (string, string?)[] recommended = store ? [("Update", settings.storePageUrl), ("Not now", null)] : [("OK", null)];
        (string, string?)[] required = store ? [("Update", settings.storePageUrl), ("Continue", null)] : [("Continue", null)];
        r.messages["upgradeRecommended"] = Dialog(canvas, "PleaseUpgradeRecommendedVersionMessage", "Update available",
            store
                ? "A new version of Veltaro 360 is ready, with the latest places and fixes. Update when it suits you."
                : "A new version of Veltaro 360 is ready, with the latest places and fixes. Install it when it suits you.",
            recommended);
        r.messages["upgradeRequired"] = Dialog(canvas, "PleaseUpgradeMinimumVersionMessage", "Please update",
            store
                ? "This version of Veltaro 360 is no longer supported, so some things may not work. Update from the store to keep exploring."
                : "This version of Veltaro 360 is no longer supported, so some things may not work. Please install the latest version.",
            required);

        var loading = canvas.CreateChild("LoadingMessage");
        loading.Rect!.Stretch();
        loading.AddComponent<Image>().color = Theme.Scrim;
        var spin = loading.CreateChild("Spinner");
        spin.Rect!.Pin(Center, new Vector2(0, 24), new Vector2(44, 44));
        spin.AddComponent<Image>().icon = "spinner";
        spin.GetComponent<Image>()!.color = Theme.Accent;
        var lt = Text(loading, "Text", "Loading your 360° view…", Theme.BodySize, Theme.TextPrimary);
        lt.alignment = TextAlign.Center;
        lt.gameObject.Rect!.Pin(Center, new Vector2(0, -30), new Vector2(400, 30));
        loading.SetActive(false);
        r.messages["loading"] = loading;
    }

    // ---- building blocks -------------------------------------------------------------------------

    private static Label Text(SceneObject parent, string name, string text, float size, Color color)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Stretch();
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        return l;
    }

    /// <summary>
    /// A square button showing one icon; its name is its tooltip and what scripts click. Without a
    /// <paramref name="backdrop"/> it shows only on hover (the menus' toolbars); with one it sits on that
    /// colour (over a picture).
    /// </summary>
    internal static Button IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, Color? backdrop = null)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Pin(anchor, position, new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        o.Tooltip = name;
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.IconButtonSize / 2;
        var b = o.AddComponent<Button>();
        if (backdrop is { } fill)
        {
            bg.color = fill;
            b.targetGraphic = bg;
        }
        else
        {
            Tint(b, bg, Theme.SurfaceRaised.WithAlpha(0), Theme.SurfaceRaised, Theme.Outline);
        }

        var glyph = o.CreateChild("Icon");
        glyph.Rect!.Stretch(10, 10, 10, 10);
        var gi = glyph.AddComponent<Image>();
        gi.icon = icon;
        gi.color = Theme.TextPrimary;
        gi.raycastTarget = false;
        return b;
    }

    /// <summary>A rounded button with an icon and a label, spanning a fraction of its row.</summary>
    private static Button PillButton(SceneObject row, string label, string icon, float from, float to, Color fill, Color ink)
    {
        var o = row.CreateChild(label);
        o.Rect!.anchorMin = new Vector2(from, 0);
        o.Rect.anchorMax = new Vector2(to, 1);
        o.Rect.offsetMin = new Vector2(from > 0 ? Theme.Spacing / 2 : 0, 0);
        o.Rect.offsetMax = new Vector2(to < 1 ? -Theme.Spacing / 2 : 0, 0);
        o.Tooltip = label;
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.Radius + 4;
        var b = o.AddComponent<Button>();
        Tint(b, bg, fill);
        var glyph = o.CreateChild("Icon");
        glyph.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(24, 24));
        var gi = glyph.AddComponent<Image>();
        gi.icon = icon;
        gi.color = ink;
        gi.raycastTarget = false;
        var text = Text(o, "Label", label, Theme.BodySize, ink);
        text.bold = true;
        text.enableAutoSizing = true;
        text.fontSizeMin = Theme.CaptionSize;
        text.fontSizeMax = Theme.BodySize;
        text.maxLines = 1;
        text.gameObject.Rect!.Stretch(50, 0, 12, 0);
        return b;
    }

    private static Button MenuRow(SceneObject panel, string label, string icon, float y)
    {
        var o = panel.CreateChild(label);
        o.Rect!.TopStretch(52, y, Theme.Spacing, Theme.Spacing);
        o.Tooltip = label;
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.Radius;
        var b = o.AddComponent<Button>();
        Tint(b, bg, Theme.Surface.WithAlpha(0), Theme.SurfaceRaised, Theme.Outline);
        var glyph = o.CreateChild("Icon");
        glyph.Rect!.Pin(Left, new Vector2(14, 0), new Vector2(24, 24));
        var gi = glyph.AddComponent<Image>();
        gi.icon = icon;
        gi.color = Theme.Accent;
        gi.raycastTarget = false;
        var text = Text(o, "Label", label, Theme.BodySize, Theme.TextPrimary);
        text.gameObject.Rect!.Stretch(52, 0, 8, 0);
        return b;
    }

    /// <summary>An inline message of the detail screen: a tinted card with one sentence.</summary>
    private static SceneObject Note(SceneObject parent, string name, string text, Color accent, bool spinner = false)
    {
        var o = parent.CreateChild(name);
        o.Rect!.sizeDelta = new Vector2(0, 64);
        var bg = o.AddComponent<Image>();
        bg.color = Theme.Surface;
        bg.cornerRadius = Theme.Radius;
        bg.raycastTarget = false;
        var bar = o.CreateChild("Accent");
        bar.Rect!.anchorMin = Vector2.Zero;
        bar.Rect.anchorMax = new Vector2(0, 1);
        bar.Rect.pivot = new Vector2(0, 0.5f);
        bar.Rect.sizeDelta = new Vector2(4, -16);
        bar.Rect.anchoredPosition = new Vector2(8, 0);
        var bi = bar.AddComponent<Image>();
        bi.color = accent;
        bi.cornerRadius = 2;
        bi.raycastTarget = false;
        float left = 22;
        if (spinner)
        {
            var s = o.CreateChild("Spinner");
            s.Rect!.Pin(Left, new Vector2(20, 0), new Vector2(22, 22));
            s.AddComponent<Image>().icon = "spinner";
            s.GetComponent<Image>()!.color = accent;
            left = 52;
        }

        var l = Text(o, "Text", text, Theme.CaptionSize + 1, Theme.TextPrimary);
        l.enableAutoSizing = true;
        l.fontSizeMin = Theme.CaptionSize - 1;
        l.fontSizeMax = Theme.CaptionSize + 1;
        l.gameObject.Rect!.Stretch(left, 6, Theme.Spacing, 6);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A centred message over a dimmed screen, with a title, one or two sentences and its actions. A tap on
    /// the dimmed screen around it closes it, like its last action and the back key.
    /// </summary>
    private static SceneObject Dialog(SceneObject canvas, string name, string title, string body, params (string Label, string? Url)[] actions)
    {
        var o = canvas.CreateChild(name);
        o.Rect!.Stretch();
        o.AddComponent<Image>().color = Theme.Scrim;
        var backdrop = o.CreateChild("Backdrop");
        backdrop.Rect!.Stretch();
        backdrop.AddComponent<Image>().color = Color.Clear;
        backdrop.AddComponent<Button>().AddListener(() => o.SetActive(false));
        backdrop.Tooltip = "Close message";
        var card = o.CreateChild("Card");
        card.Rect!.Pin(Center, Vector2.Zero, new Vector2(460, 230));
        var cbg = card.AddComponent<Image>();
        cbg.color = Theme.SurfaceRaised;
        cbg.cornerRadius = Theme.Radius + 4;
        var t = Text(card, "Title", title, Theme.HeadingSize, Theme.TextPrimary);
        t.bold = true;
        t.maxLines = 1;
        t.gameObject.Rect!.TopStretch(30, 22, 24, 24);
        var b = Text(card, "Text", body, Theme.BodySize, Theme.TextSecondary);
        b.alignment = TextAlign.TopLeft;
        b.enableAutoSizing = true;
        b.fontSizeMin = Theme.CaptionSize;
        b.fontSizeMax = Theme.BodySize;
        b.gameObject.Rect!.Stretch(24, 76, 24, 62);

        float x = -20;
        for (int i = actions.Length - 1; i >= 0; i--)
        {
            var (label, url) = actions[i];
            bool primary = i == 0;
            var a = card.CreateChild(label);
            a.Rect!.Pin(new Vector2(1, 0), new Vector2(x, 18), new Vector2(120, 44));
            a.Tooltip = label;
            var abg = a.AddComponent<Image>();
            abg.cornerRadius = Theme.Radius;
            var ab = a.AddComponent<Button>();
            Tint(ab, abg, primary ? Theme.Accent : Theme.Surface);
            var al = Text(a, "Label", label, Theme.BodySize, primary ? Theme.Background : Theme.TextPrimary);
            al.bold = true;
            al.alignment = TextAlign.Center;
            if (url is not null)
            {
                var site = a.AddComponent<V_PointToWebsite>();
                site.storePageUrl = url;
            }
            else
            {
                ab.AddListener(() => o.SetActive(false));
            }

            x -= 132;
        }

        o.SetActive(false);
        return o;
    }

    private static SceneObject CategoryIcon(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Pin(anchor, position, size);
        var i = o.AddComponent<Image>();
        i.icon = icon;
        i.color = color;
        i.raycastTarget = false;
        return o;
    }

    private static SceneObject KindBadge(SceneObject thumbnail, string name, string icon)
    {
        var o = thumbnail.CreateChild(name);
        o.Rect!.Pin(new Vector2(0, 0), new Vector2(6, 6), new Vector2(26, 26));
        var bg = o.AddComponent<Image>();
        bg.color = Theme.Scrim;
        bg.cornerRadius = 13;
        bg.raycastTarget = false;
        var g = o.CreateChild("Icon");
        g.Rect!.Stretch(6, 6, 6, 6);
        var gi = g.AddComponent<Image>();
        gi.icon = icon;
        gi.color = Theme.TextPrimary;
        gi.raycastTarget = false;
        return o;
    }

    /// <summary>Hover lightens and pressing darkens: the graphic holds the hover colour, the tints scale it down.</summary>
    private static void Tint(Button button, Graphic graphic, Color normal) =>
        Tint(button, graphic, normal, normal.Lerp(Color.White, 0.08f), normal.Lerp(Color.Black, 0.2f));

    private static void Tint(Button button, Graphic graphic, Color normal, Color hover, Color pressed)
    {
        var top = new Color(Max(normal.R, hover.R, pressed.R), Max(normal.G, hover.G, pressed.G), Max(normal.B, hover.B, pressed.B), Max(normal.A, hover.A, pressed.A));
        graphic.color = top;
        button.targetGraphic = graphic;
        button.normalColor = Ratio(normal, top);
        button.hoverColor = Ratio(hover, top);
        button.pressedColor = Ratio(pressed, top);
        button.disabledColor = Ratio(normal, top).WithAlpha(110);

        static byte Max(byte a, byte b, byte c) => Math.Max(a, Math.Max(b, c));

        static byte Channel(byte v, byte top) => top == 0 ? (byte)255 : (byte)Math.Clamp((int)Math.Round(v * 255.0 / top), 0, 255);

        static Color Ratio(Color c, Color top) => new(Channel(c.R, top.R), Channel(c.G, top.G), Channel(c.B, top.B), Channel(c.A, top.A));
    }
}
