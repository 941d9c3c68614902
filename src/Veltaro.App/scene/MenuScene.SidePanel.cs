/*
 * Builds the side panel in its closed state and connects the buttons that open and close it. The
 * menu button, the backdrop and the Downloads row go through V_2DUIManager, while MenuSubPanel and
 * SidePanelScrim share the panel's state. Build must have set r.menuButton before this runs, as a
 * listener is added to it at the end.
 */
using System.Numerics;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

// The side panel opened from the menu button: the name and tagline, the Downloads and store rows, the version.
public static partial class MenuScene
{
    private static void BuildSidePanel(SceneObject canvas, Refs r, AppSettings settings)
    {
        const float Width = 360;
        var root = canvas.CreateChild("SidePanel");
        root.Rect!.Stretch();

        var backdrop = root.CreateChild("Backdrop");
        backdrop.Rect!.Stretch();
        var scrim = backdrop.AddComponent<Image>();
        // Closed means a clear scrim that takes no taps and a button that can't be pressed. The
        // backdrop stays active over the whole screen, so otherwise it would block the menus
        // below.
        scrim.color = Theme.Scrim.WithAlpha(0);
        scrim.raycastTarget = false;
        var backdropButton = backdrop.AddComponent<Button>();
        backdropButton.interactable = false;
        // Instance is read at the press, not now: AddMenuManager creates the manager only after
        // Build has returned.
        backdropButton.AddListener(() => V_2DUIManager.Instance.closeSubPanel());
        backdrop.Tooltip = "Close menu";

        // The panel is as wide as the area two levels up and hides one full width to its left.
        var area = root.CreateChild("Area");
        area.Rect!.anchorMin = Vector2.Zero;
        area.Rect.anchorMax = new Vector2(0, 1);
        area.Rect.pivot = new Vector2(0, 0.5f);
        area.Rect.sizeDelta = new Vector2(Width, 0);
        area.Rect.anchoredPosition = Vector2.Zero;
        var frame = area.CreateChild("Frame");
        frame.Rect!.Stretch();
        var panel = frame.CreateChild("Panel");
        panel.Rect!.anchorMin = Vector2.Zero;
        panel.Rect.anchorMax = new Vector2(0, 1);
        panel.Rect.pivot = new Vector2(0, 0.5f);
        panel.Rect.sizeDelta = new Vector2(Width, 0);
        // At -360 the panel spans -360 to 0, just outside the left edge; at 0 it would fill the
        // area.
        panel.Rect.anchoredPosition = new Vector2(-Width, 0);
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

        // Rows are 52 high and 60 apart: this one ends at 172 and the next starts at 180, so a
        // third would go at 240.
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
        // The anchors span the panel's width, so the negative width insets the label by one gutter
        // on each side.
        version.gameObject.Rect.sizeDelta = new Vector2(-(Theme.Gutter * 2), 24);
        version.gameObject.Rect.anchoredPosition = new Vector2(0, Theme.Gutter);
        version.gameObject.AddComponent<VersionLabel>();

        r.menuButton.AddListener(() => V_2DUIManager.Instance.openSubPanel());
    }
}
