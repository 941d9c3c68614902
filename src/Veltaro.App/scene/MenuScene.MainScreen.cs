/*
 * Builds the main screen with its search bar, and the two row templates. BuildMainScreen runs
 * before BuildSearch, which hangs the field and its close button in the header kept in r.header.
 * The list's messages and its loading row are created in the scroll content before any entry.
 * BuildCategoryTemplate and BuildMediaTemplate each return the component of one finished row, with
 * its parts assigned, its name empty and its state-dependent parts hidden. The retry button looks
 * up the menu manager when tapped, as that manager is created after this screen.
 */
using System.Numerics;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

// The main screen: the header with the menu and search buttons, the search bar, the list and its two button templates.
public static partial class MenuScene
{
    /// <summary>
    /// Of the four special rows, only the loading row is left active, so the list opens in its
    /// loading state; whoever swaps one for another has to switch both. The filter and no-results
    /// rows are not kept in r, unlike the loading row and the no-catalogue hint.
    /// </summary>
    private static void BuildMainScreen(SceneObject canvas, Refs r)
    {
        var (main, scroll, content) = ListScreen(canvas, "MainUIPanel", "MainScroll", "MainListContent", Theme.Gutter * 2);
        r.mainUIPanel = main;
        r.mainScroll = scroll;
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
        // TopStretch takes the height, then the distance from the top: the text covers 56 to 100
        // and the hint below it 100 to 122 of the row's 132 units. Two lines of text must fit in
        // those 44, so move the hint if you enlarge them.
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
        // Measured from the bottom edge: 20 units of margin and 44 of button leave the upper 86 of
        // the row's 150, and the text above ends at 16 + 60 = 76.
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
        // Each side keeps room for a button: its size, the spacing outside it and the same spacing
        // again before the title.
        title.gameObject.Rect!.Stretch(Theme.IconButtonSize + (Theme.Spacing * 2), 0, Theme.IconButtonSize + (Theme.Spacing * 2), 0);
        r.searchButton = IconButton(header, "Search", "search", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing)).gameObject;
    }

    /// <summary>
    /// Needs the header that BuildMainScreen stores in r, so it has to run after it with the same
    /// r. The bar starts closed: the field and the close button are inactive, and the title and
    /// search button are left as they were.
    /// </summary>
    private static void BuildSearch(SceneObject canvas, Refs r)
    {
        var header = r.header;
        var fieldObject = header.CreateChild("SearchField");
        // The same left and right insets as the title, so the open bar lies over the title's place
        // between the two header buttons.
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
        // Pinned to the search button's corner with the same offset, so one of the two has to be
        // hidden while the other shows. It is not kept in r; code that wires it has to look it up
        // under the header.
        close.gameObject.Tooltip = "Close search";
        close.gameObject.SetActive(false);
        _ = canvas;
    }

    /// <summary>
    /// The row starts in its closed look. Two pairs of icons share one place each, the folder at
    /// the left and the arrow at the right, and the second of each pair is hidden; opening a
    /// category means swapping both pairs, or they would be drawn over one another.
    /// </summary>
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

    /// <summary>
    /// The row starts as a video neither downloaded nor begun: the play badge is left on, while the
    /// picture badge, watched line, downloaded marker, delete button and download bar are hidden.
    /// Whoever fills a row sets these for its entry.
    /// </summary>
    private static V_VideoButtonMainMenu BuildMediaTemplate(SceneObject parent)
    {
        // Also sets the thumbnail's height, 100 - 16 = 84 with 8 free above and below, and the
        // rowHeight given to MediaCardLook.
        const float Height = 100;
        var o = parent.CreateChild("MediaButton");
        o.Rect!.sizeDelta = new Vector2(508, Height);
        var bg = o.AddComponent<Image>();
        bg.cornerRadius = Theme.Radius;
        var button = o.AddComponent<Button>();
        Tint(button, bg, Theme.SurfaceRaised);
        var v = o.AddComponent<V_VideoButtonMainMenu>();
        v.btn = button;

        var thumbObject = o.CreateChild("Thumbnail");
        thumbObject.Rect!.Pin(Left, new Vector2(8, 0), new Vector2(150, Height - 16));
        var thumb = thumbObject.AddComponent<Image>();
        thumb.fit = ImageFit.Cover;
        thumb.showPlaceholder = true;
        thumb.cornerRadius = Theme.Radius - 2;
        thumb.raycastTarget = false;
        v.thumbnail = thumb;

        // Just under the thumbnail of a video left before its end: the share of it watched.
        var watched = thumbObject.CreateChild("WatchedLine");
        // Hangs below the thumbnail: anchored to its bottom edge, pivot at its own top, lowered by
        // 2. With its 3 units it covers 2 to 5 of the 8 free under the picture, so a thicker line
        // soon reaches the row's edge.
        watched.Rect!.anchorMin = Vector2.Zero;
        watched.Rect.anchorMax = new Vector2(1, 0);
        watched.Rect.pivot = new Vector2(0.5f, 1);
        watched.Rect.sizeDelta = new Vector2(0, 3);
        watched.Rect.anchoredPosition = new Vector2(0, -2);
        var line = watched.AddComponent<ProgressBar>();
        line.color = Theme.Outline;
        line.fillColor = Theme.Accent;
        line.cornerRadius = 1.5f;
        line.raycastTarget = false;
        watched.SetActive(false);
        v.watchedLine = line;

        v.playIconVideo = KindBadge(thumbObject, "PlayIconVideo", "play");
        v.playIconImage = KindBadge(thumbObject, "PlayIconImage", "picture");
        v.playIconImage.SetActive(false);

        // One size for every row: a name of two lines reads like its one-line neighbours, and a longer
        // one ends with an ellipsis at the end of its second line.
        var name = Text(o, "Name", "", Theme.BodySize + 1, Theme.TextPrimary);
        name.bold = true;
        name.maxLines = 2;
        // The thumbnail ends at 8 + 150 = 158, so the name starts 14 units after it; the 48 at the
        // right is kept free for the marker and the delete button.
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
        delete.AddListener(v.askToDeleteDownloadedData);
        delete.gameObject.SetActive(false);
        v.deleteButton = delete.gameObject;

        var barObject = o.CreateChild("DownloadBar");
        barObject.Rect!.anchorMin = new Vector2(0, 0);
        barObject.Rect.anchorMax = new Vector2(1, 0);
        barObject.Rect.pivot = new Vector2(0.5f, 0);
        // With anchors spanning the row, the width is the row's less 172 and 48, the side insets
        // of the name. In a row 508 wide that is 288, and the shift of (172 - 48) / 2 = 62 moves
        // the centre from 254 to 316, so the bar runs from 172 to 460, in line with the name.
        // Change these numbers together with the name's insets.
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
        look.rowHeight = Height;
        // Last, once the four rects and the row height are set; a change to the row's placement
        // belongs above this call.
        look.KeepRowLook();
        return v;
    }
}
