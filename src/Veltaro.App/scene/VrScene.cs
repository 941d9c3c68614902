using System.Numerics;
using Veltaro.App.Downloads;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The VR menu written as code: the four anchors around the user, the two copies of the grid with their
/// nine media buttons, page turns and controls, the gaze controls that call the menu up in each direction,
/// the VR messages and the loading sign, and the gaze pointer on the main camera. Every panel is a
/// <see cref="VrPanelSurface"/>; every control the gaze can press carries a <see cref="GazeTarget"/>.
/// </summary>
public static class VrScene
{
    /// <summary>Metres from the user to the grid anchors.</summary>
    public const float MenuDistance = 2.4f;

    /// <summary>Canvas size of one grid copy.</summary>
    public static readonly Vector2 GridSize = new(1000, 800);

    /// <summary>
    /// Size of the media names in the grid, in canvas units: one size for all, the largest at which every name
    /// fits in two lines, never below <see cref="NameSizeFloor"/>. At the grid's distance and scale the floor
    /// draws the glyphs about 14 pixels high in a 960×540 window (one eye 480 wide, lenses on), anywhere on the
    /// grid while the user faces it; a name longer than two lines at the floor ends with an ellipsis.
    /// </summary>
    public const float NameSizeFloor = 40;

    public const float NameSizeMax = 46;

    /// <summary>A grid slot: the thumbnail above, the name on its own backing below.</summary>
    public static readonly Vector2 SlotSize = new(290, 218);

    public const float SlotThumbnailHeight = 110;

    /// <summary>Centres of the slots' rows and columns on the grid canvas (units from its centre, y up).</summary>
    public static readonly float[] SlotRows = [272, 46, -180];

    public static readonly float[] SlotColumns = [-305, 0, 305];

    private const float GridMetresPerUnit = 0.0019f;
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color PanelFill = Color.FromHex("#11151CF2");
    private static readonly Color NameFill = Color.FromHex("#0B0E13");
    private static readonly Color StripFill = Color.FromHex("#000000A8");
    private static readonly Color MessageFill = Color.FromHex("#1B1F27F2");

    /// <summary>What the VR scene made, for the host and for tests.</summary>
    public sealed class Refs
    {
        public SceneObject uiBase = null!;
        public SceneObject[] anchors = null!;
        public SceneObject grid1 = null!;
        public SceneObject grid2 = null!;
        public List<Button> pageBackButtons = [];
        public List<Button> pageForwardButtons = [];
        public List<Button> exitButtons = [];
        public List<Button> directionButtons = [];
        public List<Button> qualityButtons = [];
        public SceneObject loadingSign = null!;
        public GazePointer gazePointer = null!;
        public ControllerPointer controllerPointer = null!;
    }

    /// <summary>
    /// Builds the VR menu under its own root and hands it to <paramref name="refs"/>' VR menu manager; the
    /// managers must already exist, on the still inactive managers object.
    /// </summary>
    public static Refs Build(World world, SceneRefs refs)
    {
        var ui = refs.vrMenu;
        var r = new Refs();
        var root = r.uiBase = new SceneObject("VrMenu", world);
        root.SetActive(false);
        ui.UI_Base = root;

        r.anchors = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var anchor = r.anchors[i] = root.CreateChild("MenuLocation" + i);
            Face(anchor, i * 90, 0, MenuDistance);
            ui.menuLocations[i] = anchor;
        }

        ui.videoMenu3D = r.grid1 = BuildGrid(root, "GridMenu", ui.button3DList, ui, r);
        ui.videoMenu3D2 = r.grid2 = BuildGrid(root, "GridMenu2", ui.button3DList2, ui, r);
        ui.videoMenu3D.SetActive(false);
        ui.videoMenu3D2.SetActive(false);

        for (int i = 0; i < 4; i++)
        {
            int direction = i;
            var toggle = Panel(root, "MenuToggle" + i, new Vector2(150, 150), 0.0022f);
            Face(toggle, i * 90, -38, 1.7f);
            var b = GazeButton(toggle, "Button", Vector2.Zero, new Vector2(130, 130), Color.FromHex("#FFFFFF22"));
            b.gameObject.GetComponent<Image>()!.cornerRadius = 65;
            b.gameObject.GetComponent<GazeTarget>()!.label = "Menu";
            Icon(b.gameObject, "Icon", "menu", new Vector2(64, 64), Theme.TextPrimary);
            b.AddListener(() => V_3DUIManager.Instance.toggleMenuBaseOnDirection(direction));
            PlaceGazeTargets(toggle);
            r.directionButtons.Add(b);
        }

        for (int i = 0; i < 4; i++)
        {
            ui.message404ErrorIn3D.Add(Message(root, "Message404_" + i, i * 90,
                "This media could not be played.", "Choose another one from the menu."));
            ui.messagesConnectionWhilePlayingVideoLost.Add(Message(root, "MessageConnectionLost_" + i, i * 90,
                "Connection lost", "Trying to reconnect…"));
        }

        ui.controllerOf3DSignsLoading = ui.gameObject.AddComponent<V_3DSignsControllers>();
        ui.controllerOf3DSignsLoading.head = refs.mainCamera;
        ui.head = refs.mainCamera;
        BuildLoadingSign(root, ui.controllerOf3DSignsLoading, r);

        var sizes = ui.gameObject.AddComponent<V_ButtonNameSizeController>();
        refs.menus.ui_NameController = sizes;

        var reticle = refs.mainCamera.CreateChild("GazeReticle");
        reticle.Transform.localPosition = new Vector3(0, 0, 1);
        r.gazePointer = refs.mainCamera.AddComponent<GazePointer>();
        r.gazePointer.reticle = reticle;
        r.controllerPointer = refs.mainCamera.AddComponent<ControllerPointer>();
        r.controllerPointer.gaze = r.gazePointer;
        r.controllerPointer.restDistance = MenuDistance;
        refs.gameManager.gazeRayCaster = r.gazePointer;
        refs.gameManager.gazeReticle = reticle;
        return r;
    }

    /// <summary>Places <paramref name="o"/> <paramref name="distance"/> metres out at a yaw and pitch (degrees), its front to the user.</summary>
    private static void Face(SceneObject o, float yaw, float pitch, float distance)
    {
        var rotation = Quat.Euler(-pitch, yaw, 0);
        o.Transform.localRotation = rotation;
        o.Transform.localPosition = Quat.Rotate(rotation, new Vector3(0, 0, distance));
    }

    private static SceneObject BuildGrid(SceneObject root, string name, List<V_Button3DMenuVideo> slots, V_3DUIManager ui, Refs r)
    {
        var grid = Panel(root, name, GridSize, GridMetresPerUnit);
        var bg = grid.AddComponent<Image>();
        bg.color = PanelFill;
        bg.cornerRadius = 24;

        var placeholder = Picture.Solid(4, 4, Theme.Placeholder);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                slots.Add(BuildSlot(grid, "Slot" + ((row * 3) + col), new Vector2(SlotColumns[col], SlotRows[row]), placeholder));
            }
        }

        var back = GazeButton(grid, "PageBack", new Vector2(-474, SlotRows[1]), new Vector2(44, 420), Theme.SurfaceRaised);
        Caption(back.gameObject, "«", 48, Theme.TextPrimary);
        back.AddListener(() => V_3DUIManager.Instance.turnPageBackwards());
        r.pageBackButtons.Add(back);
        var forward = GazeButton(grid, "PageForward", new Vector2(474, SlotRows[1]), new Vector2(44, 420), Theme.SurfaceRaised);
        Caption(forward.gameObject, "»", 48, Theme.TextPrimary);
        forward.AddListener(() => V_3DUIManager.Instance.turnPageForward());
        r.pageForwardButtons.Add(forward);

        // The control row: play/pause, download (with its choice of quality), exit, and the hidden 2D button.
        const float Y = -343;
        var playPause = GazeButton(grid, "PlayPause", new Vector2(-330, Y), new Vector2(90, 76), Theme.SurfaceRaised);
        var playIcon = Icon(playPause.gameObject, "Icon", ui.pauseIcon, new Vector2(40, 40), Theme.TextPrimary);
        playPause.targetGraphic = playIcon;
        playPause.AddListener(() => V_3DUIManager.Instance.togglePlayPauseVideo());
        ui.play_pause_Button.Add(playPause);

        var download = GazeButton(grid, "Download", new Vector2(-220, Y), new Vector2(90, 76), Theme.SurfaceRaised);
        var downloadIcon = Icon(download.gameObject, "Icon", ui.downloadSprite, new Vector2(40, 40), Theme.TextPrimary);
        download.targetGraphic = downloadIcon;
        var vrDownload = download.gameObject.AddComponent<V_3DMenuDownloadButton>();
        download.AddListener(vrDownload.toggleQualityButtons);
        ui.downloadButtons.Add(download);

        var quality = grid.CreateChild("QualityChoice");
        quality.Rect!.Pin(Center, new Vector2(-40, Y), new Vector2(240, 76));
        var q4k = GazeButton(quality, "Quality4K", new Vector2(-60, 0), new Vector2(110, 76), Theme.Accent);
        Caption(q4k.gameObject, "4K", 44, Theme.Background).bold = true;
        q4k.AddListener(() =>
        {
            V_MediaManager.Instance.changeQualitySettingTo4K();
            V_3DUIManager.Instance.downloadVideoToViewOffLineMode();
            quality.SetActive(false);
        });
        var q2k = GazeButton(quality, "Quality2K", new Vector2(60, 0), new Vector2(110, 76), Theme.SurfaceRaised);
        Caption(q2k.gameObject, "2K", 44, Theme.TextPrimary);
        q2k.AddListener(() =>
        {
            V_MediaManager.Instance.changeQualitySettingTo2K();
            V_3DUIManager.Instance.downloadVideoToViewOffLineMode();
            quality.SetActive(false);
        });
        r.qualityButtons.Add(q4k);
        r.qualityButtons.Add(q2k);
        quality.SetActive(false);
        vrDownload.qualitySettingButtons = quality;

        var busy = grid.CreateChild("AlreadyDownloading");
        busy.Rect!.Pin(Center, new Vector2(0, -268), new Vector2(820, 64));
        var busyFill = busy.AddComponent<Image>();
        busyFill.color = NameFill;
        busyFill.cornerRadius = 12;
        Caption(busy, "A download is already running.", 40, Theme.TextPrimary);
        busy.SetActive(false);
        vrDownload.alreadyDownloadingMessage = busy;

        var exit = GazeButton(grid, "ExitVr", new Vector2(250, Y), new Vector2(250, 76), Theme.SurfaceRaised);
        Icon(exit.gameObject, "Icon", "back", new Vector2(34, 34), Theme.TextPrimary).rectTransform.anchoredPosition = new Vector2(-94, 0);
        Caption(exit.gameObject, "Exit VR", 44, Theme.TextPrimary).rectTransform.anchoredPosition = new Vector2(20, 0);
        exit.AddListener(() => V_3DUIManager.Instance.exitButtomFrom3D());
        r.exitButtons.Add(exit);

        var to2D = GazeButton(grid, "To2D", new Vector2(430, Y), new Vector2(90, 76), Theme.SurfaceRaised);
        Caption(to2D.gameObject, "2D", 44, Theme.TextPrimary);
        to2D.AddListener(() => V_3DUIManager.Instance.goBackTo2DFromCardboard());
        ui.transitionTo2DButton.Add(to2D);

        PlaceGazeTargets(grid);
        return grid;
    }

    private static V_Button3DMenuVideo BuildSlot(SceneObject grid, string name, Vector2 position, Picture placeholder)
    {
        var size = SlotSize;
        var button = GazeButton(grid, name, position, size, NameFill);
        var slotObject = button.gameObject;
        slotObject.GetComponent<Image>()!.cornerRadius = 12;

        // The thumbnail fills the slot's upper part; the name has the opaque lower part to itself, so a bright
        // picture or video never lies behind its letters.
        var pictureObject = slotObject.CreateChild("Thumbnail");
        pictureObject.Rect!.Pin(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size.X, SlotThumbnailHeight));
        var thumbnail = pictureObject.AddComponent<Image>();
        thumbnail.cornerRadius = 12;
        thumbnail.sprite = placeholder;
        thumbnail.raycastTarget = false;
        button.targetGraphic = thumbnail;
        var slot = slotObject.AddComponent<V_Button3DMenuVideo>();
        slot.btn = button;
        slot.thumbnail = thumbnail;
        slot.placeHolderImage = placeholder;

        var bar = slotObject.CreateChild("MiniLoadingBar");
        bar.Rect!.Pin(new Vector2(0.5f, 1), new Vector2(0, -SlotThumbnailHeight), new Vector2(size.X - 24, 4));
        bar.AddComponent<Image>().color = Theme.Accent;
        slot.miniLoadingBar = bar;

        var labelObject = slotObject.CreateChild("Name");
        labelObject.Rect!.Pin(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size.X, size.Y - SlotThumbnailHeight - 4));
        var label = labelObject.AddComponent<Label>();
        label.color = Theme.TextPrimary;
        label.alignment = TextAlign.Center;
        label.margin = new Vector4(10, 4, 10, 4);
        label.enableAutoSizing = true;
        label.fontSizeMin = NameSizeFloor;
        label.fontSizeMax = NameSizeMax;
        label.maxLines = 2;
        slot.text = label;

        slot.videoIcon = Badge(slotObject, "VideoIcon", "play", new Vector2(0, 1), new Vector2(10, -10), Theme.TextPrimary, StripFill);
        slot.imageIcon = Badge(slotObject, "ImageIcon", "picture", new Vector2(0, 1), new Vector2(10, -10), Theme.TextPrimary, StripFill);
        slot.downloadedMarker = Badge(slotObject, "DownloadedMarker", "check", new Vector2(1, 1), new Vector2(-10, -10), Theme.Background, Theme.Success);
        slot.resetPlaceHolder();
        return slot;
    }

    private static void BuildLoadingSign(SceneObject root, V_3DSignsControllers sign, Refs r)
    {
        // One sign: it stands in front of the gaze wherever the head points while it shows.
        var parent = r.loadingSign = root.CreateChild("LoadingSign");
        sign.parentOf3DWords = parent;
        sign.distance = 1.9f;
        var panel = Panel(parent, "Words", new Vector2(600, 120), 0.002f);
        var bg = panel.AddComponent<Image>();
        bg.color = MessageFill;
        bg.cornerRadius = 24;
        var label = Caption(panel, "Loading...", 64, Theme.TextPrimary);
        label.bold = true;
        sign.listOf3DWords.Add(label);
        parent.SetActive(false);
    }

    private static SceneObject Message(SceneObject root, string name, float yaw, string title, string body)
    {
        // Just above the grid, so that both are in view while the user faces the grid.
        var panel = Panel(root, name, new Vector2(900, 170), 0.002f);
        Face(panel, yaw, 23, MenuDistance - 0.05f);
        var bg = panel.AddComponent<Image>();
        bg.color = MessageFill;
        bg.cornerRadius = 20;
        var t = Caption(panel, title, 46, Theme.Danger);
        t.bold = true;
        t.rectTransform.Pin(Center, new Vector2(0, 36), new Vector2(860, 60));
        Caption(panel, body, 40, Theme.TextPrimary).rectTransform.Pin(Center, new Vector2(0, -36), new Vector2(860, 54));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A panel object: a 3D object with a canvas of <paramref name="size"/> units, <paramref name="metresPerUnit"/> metres each.</summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 size, float metresPerUnit)
    {
        var o = new SceneObject(name, parent.World);
        o.SetParent(parent);
        o.AddRect();
        var canvas = o.AddComponent<Canvas>();
        canvas.referenceResolution = size;
        canvas.SetScreen(size.X, size.Y);
        o.AddComponent<VrPanelSurface>().metresPerUnit = metresPerUnit;
        return o;
    }

    /// <summary>A button the gaze can press: an image to look at, a box-shaped gaze target, and the link between them.</summary>
    private static Button GazeButton(SceneObject parent, string name, Vector2 position, Vector2 size, Color fill)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Pin(Center, position, size);
        var image = o.AddComponent<Image>();
        image.color = fill;
        image.cornerRadius = 10;
        var button = o.AddComponent<Button>();
        var target = o.AddComponent<GazeTarget>();
        target.shape = GazeShape.Box;
        target.label = name;
        target.onPointerClick.Add(button.Click);
        o.AddComponent<V_VRInteratableButton>();
        return button;
    }

    private static Image Icon(SceneObject parent, string name, string? icon, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Pin(Center, Vector2.Zero, size);
        var image = o.AddComponent<Image>();
        image.icon = icon;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static SceneObject Badge(SceneObject parent, string name, string icon, Vector2 corner, Vector2 offset, Color ink, Color fill)
    {
        var o = parent.CreateChild(name);
        o.Rect!.Pin(corner, offset, new Vector2(40, 40));
        var bg = o.AddComponent<Image>();
        bg.color = fill;
        bg.cornerRadius = 20;
        Icon(o, "Icon", icon, new Vector2(24, 24), ink);
        return o;
    }

    private static Label Caption(SceneObject parent, string text, float size, Color color)
    {
        var o = parent.CreateChild("Text");
        o.Rect!.Stretch();
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAlign.Center;
        label.wordWrapping = false;
        return label;
    }

    /// <summary>
    /// Puts every gaze target of a panel where its widget is drawn, with a box of the widget's size, so the
    /// gaze meets the control the user sees. Parents are placed before their children.
    /// </summary>
    private static void PlaceGazeTargets(SceneObject panel)
    {
        var surface = panel.GetComponent<VrPanelSurface>()!;
        foreach (var o in PreOrder(panel))
        {
            if (o == panel || o.GetComponent<GazeTarget>() is not { } target)
            {
                continue;
            }

            o.Transform.position = panel.Transform.TransformPoint(surface.LocalPointOf(o));
            o.Transform.rotation = panel.Transform.rotation;
            var r = o.Rect!.WorldRect;
            target.size = new Vector3(r.Width * surface.metresPerUnit, r.Height * surface.metresPerUnit, 0.01f);
        }
    }

    private static IEnumerable<SceneObject> PreOrder(SceneObject o)
    {
        yield return o;
        foreach (var child in o.Children)
        {
            foreach (var d in PreOrder(child))
            {
                yield return d;
            }
        }
    }
}
