using System.Numerics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The 2D menus written as code: the main screen with its header, search bar and list, the two button
/// templates, the detail screen, the side panel, the download panel and every message panel with its
/// text. <see cref="Build"/> makes the objects; <see cref="AddMenuManager"/> hands them to the managers.
/// Each screen is built in its own file beside this one; the building blocks they share are here.
/// </summary>
public static partial class MenuScene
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
        m.deleteConfirmation = ui.messages["deleteConfirmation"].GetComponent<DeleteConfirmation>();
        m.exitHint = ui.messages["exitHint"].GetComponent<PassingNote>();
        m.exitHintText = "Press back (Esc) again to quit";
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
        refs.downloadManager.unfinishedDownloadNote = ui.messages["unfinishedDownload"].GetComponent<PassingNote>();
        refs.downloadManager.unfinishedDownloadText = "“{name}” was still downloading when the app closed, so it wasn't kept. Open it and tap Download to get it.";
        refs.downloadManager.unfinishedDownloadUnnamedText = "A download was still under way when the app closed, so it wasn't kept. Open the media and tap Download to get it.";
        refs.downloadManager.unfinishedDownloadKeptText = "“{name}” stopped downloading when the app closed. Open it and tap Download to carry on from where it stopped.";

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

    // ---- building blocks -------------------------------------------------------------------------

    /// <summary>
    /// A full screen on the background colour whose list scrolls below the header: the screen, its scroll
    /// view and the list's content, which stacks its children with the standard spacing, inset by the
    /// gutter at the top and sides and by <paramref name="bottomInset"/> at the foot.
    /// </summary>
    private static (SceneObject Screen, ScrollView Scroll, SceneObject Content) ListScreen(
        SceneObject canvas, string name, string scrollName, string contentName, float bottomInset)
    {
        var screen = canvas.CreateChild(name);
        screen.Rect!.Stretch();
        screen.AddComponent<Image>().color = Theme.Background;

        var scrollObject = screen.CreateChild(scrollName);
        scrollObject.Rect!.Stretch(top: Theme.HeaderHeight);
        var scroll = scrollObject.AddComponent<ScrollView>();
        var content = scrollObject.CreateChild(contentName);
        content.Rect!.TopStretch(0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = Theme.Spacing;
        layout.padding = new Vector4(Theme.Gutter, Theme.Gutter, Theme.Gutter, bottomInset);
        scroll.content = content.Rect;
        return (screen, scroll, content);
    }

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
    private static Button PillButton(SceneObject row, string label, string icon, float from, float to, Color fill, Color ink) =>
        PillButton(row, label, from, to, new PillLook(icon, fill, ink, ink, IconSize: 24, FontSize: Theme.BodySize, LabelLeft: 50), out _);

    /// <summary>How a pill button looks: its icon, fill, the icon's and the label's ink, the icon's size, the label's size and left edge.</summary>
    private readonly record struct PillLook(string Icon, Color Fill, Color IconInk, Color LabelInk, float IconSize, float FontSize, float LabelLeft);

    /// <summary>A rounded button spanning a fraction of its row, drawn as <paramref name="look"/> says; <paramref name="glyph"/> is its icon.</summary>
    private static Button PillButton(SceneObject row, string label, float from, float to, PillLook look, out SceneObject glyph)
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
        Tint(b, bg, look.Fill);
        glyph = o.CreateChild("Icon");
        glyph.Rect!.Pin(Left, new Vector2(16, 0), new Vector2(look.IconSize, look.IconSize));
        var gi = glyph.AddComponent<Image>();
        gi.icon = look.Icon;
        gi.color = look.IconInk;
        gi.raycastTarget = false;
        var text = Text(o, "Label", label, look.FontSize, look.LabelInk);
        text.bold = true;
        text.enableAutoSizing = true;
        text.fontSizeMin = Theme.CaptionSize;
        text.fontSizeMax = look.FontSize;
        text.maxLines = 1;
        text.gameObject.Rect!.Stretch(look.LabelLeft, 0, 12, 0);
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
