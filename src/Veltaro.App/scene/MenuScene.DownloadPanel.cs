/*
 * Builds the panel of stored media and starts it hidden. ListScreen supplies the panel, its scroll
 * view and the content object, and that one content object goes to both V_DownloadPanel and
 * EmptyListHint, so the list and its hint refer to the same rows. The header is created after the
 * list and therefore drawn over it.
 */
using System.Numerics;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

// The download panel: the scrolling list of stored media, its hint while nothing is stored, and its header.
public static partial class MenuScene
{
    private static void BuildDownloadPanel(SceneObject canvas, Refs r)
    {
        var (panel, scroll, content) = ListScreen(canvas, "DownloadCanvas", "DownloadedMediaScroll", "DownloadedMediaPanelParent", Theme.Gutter);
        r.downloadCanvas = panel;

        const string NothingDownloaded = "Nothing downloaded yet.\nOpen a video and tap Download to watch it offline, even without internet.";
        var emptyHint = Text(panel, "NothingDownloaded", NothingDownloaded, Theme.BodySize, Theme.TextSecondary);
        emptyHint.alignment = TextAlign.Center;
        emptyHint.gameObject.Rect!.Pin(Center, new Vector2(0, 40), new Vector2(420, 120));
        var hint = panel.AddComponent<EmptyListHint>();
        hint.list = content;
        hint.hint = emptyHint.gameObject;
        hint.hintLabel = emptyHint;
        // The constant also gives the label its first text, so the two start out equal.
        hint.emptyText = NothingDownloaded;
        hint.whileDownloadingText = "Your download is under way.\nIt shows here when it has finished; you can keep browsing meanwhile.";

        var header = panel.CreateChild("Header");
        header.Rect!.TopStretch(Theme.HeaderHeight);
        header.AddComponent<Image>().color = Theme.Surface;
        var back = IconButton(header, "Back", "back", TopLeft, new Vector2(Theme.Spacing, -Theme.Spacing));
        // Reads r.detail when tapped, so this panel can be built before the detail screen has set
        // it.
        back.AddListener(() => r.detail.returnToMainVideoSelectionMenu());
        var title = Text(header, "Title", "Downloads", Theme.HeadingSize, Theme.TextPrimary);
        title.bold = true;
        title.gameObject.Rect!.Stretch(Theme.IconButtonSize + (Theme.Spacing * 2), 0, Theme.IconButtonSize + (Theme.Spacing * 2), 0);
        var deleteAll = IconButton(header, "Delete all", "delete", TopRight, new Vector2(-Theme.Spacing, -Theme.Spacing));
        deleteAll.AddListener(() => V_2DUIManager.Instance.askToDeleteAllDownloadedVideos());
        // Assigned here, away from the other hint fields, because the button exists only once the
        // header is built.
        hint.onlyWhenListed = deleteAll.gameObject;

        r.downloadPanel = panel.AddComponent<V_DownloadPanel>();
        r.downloadPanel.downloadedMediaPanelParent = content;
        r.downloadPanel.downloadedMediaScroll = scroll;
        panel.SetActive(false);
    }
}
