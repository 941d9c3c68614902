using System.Numerics;
using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// Everything around the viewer written as code: the video and image spheres, the black and
/// transition covers, the magic-window camera control on the main camera, and the magic-window
/// overlay (back, play/pause, mute, time bar) with the loading message above the 360 view.
/// </summary>
public static class PlaybackScene
{
    /// <summary>Radius of the media spheres; the covers are smaller, so they draw in front.</summary>
    public const float MediaSphereRadius = 20;

    /// <summary>Behind the overlay's texts: dark enough that light text keeps 4.5:1 over a white picture.</summary>
    public static readonly Color NoteBacking = Theme.Background.WithAlpha(220);

    /// <summary>The overlay's canvas draws above the 2D menus.</summary>
    public const int OverlaySortingOrder = 10;

    /// <summary>The objects made here, for tests and the host.</summary>
    public sealed class Refs
    {
        public SceneObject root = null!;
        public SceneObject videoSphere = null!;
        public SceneObject imageSphere = null!;
        public SceneObject transitionSphere = null!;
        public SceneObject blackSphere = null!;
        public GyroController gyro = null!;
        public SceneObject overlayCanvas = null!;
        public MagicWindowControls controls = null!;
    }

    /// <summary>
    /// Builds the viewer and fills the media manager's and the controller's references; called while the
    /// managers' object is still hidden, after both managers were added.
    /// </summary>
    public static Refs Build(World world, AppSettings settings, SceneRefs scene)
    {
        var r = new Refs();
        var media = scene.mediaManager;
        media.TestUrl4k = settings.test4KFile;
        media.placeHolder360Texture = Picture.Solid(64, 32, Theme.Placeholder);
        media.placeHolder360Texture.Name = "360 placeholder";

        r.root = new SceneObject("Viewer", world);

        // The picture's centre is a quarter turn off the sphere's forward; the follow-camera step turns
        // the spheres back by that quarter, so the centre faces the user.
        r.videoSphere = Sphere(r.root, "VideoSphere", MediaSphereRadius, Color.Black, yawOffset: 90);
        r.videoSphere.AddComponent<VideoSphereFrame>();
        r.imageSphere = Sphere(r.root, "ImageSphere", MediaSphereRadius, Color.White, yawOffset: 90);
        r.imageSphere.GetComponent<SphereRenderer>()!.texture = media.placeHolder360Texture;
        r.transitionSphere = Sphere(r.root, "TransitionSphere", 8, Theme.Background, yawOffset: 0);
        r.blackSphere = Sphere(r.root, "BlackSphere", 5, Color.Black, yawOffset: 0);
        r.videoSphere.SetActive(false);
        r.imageSphere.SetActive(false);
        media.videoSphere = r.videoSphere;
        media.imageSphere = r.imageSphere;
        media.transitionSphere = r.transitionSphere;
        media.blackSphere = r.blackSphere;

        // The magic window's camera control starts off; the media manager turns it on in the viewer.
        r.gyro = scene.mainCamera.AddComponent<GyroController>();
        r.gyro.enabled = false;
        r.gyro.blackSphere = r.blackSphere;

        r.overlayCanvas = new SceneObject("MagicWindowCanvas", world);
        r.overlayCanvas.AddRect();
        r.overlayCanvas.AddComponent<Canvas>().sortingOrder = OverlaySortingOrder;

        // The loading message has to show while the 2D menus are hidden, so it lives here.
        var loading = scene.menus.loadingMessage;
        loading?.SetParent(r.overlayCanvas);

        r.controls = BuildOverlay(r.overlayCanvas);
        scene.gameManager.magicWindowUI = r.controls.gameObject;
        return r;
    }

    private static SceneObject Sphere(SceneObject parent, string name, float radius, Color color, float yawOffset)
    {
        var o = parent.CreateChild(name);
        var s = o.AddComponent<SphereRenderer>();
        s.radius = radius;
        s.color = color;
        s.yawOffset = yawOffset;
        return o;
    }

    private static MagicWindowControls BuildOverlay(SceneObject canvas)
    {
        var ui = canvas.CreateChild("MagicWindowUI");
        ui.Rect!.Stretch();
        var c = ui.AddComponent<MagicWindowControls>();

        // On a dark disc, so the thin ring shows over a bright picture too.
        var spinner = ui.CreateChild("Buffering");
        spinner.Rect!.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var disc = spinner.AddComponent<Image>();
        disc.color = NoteBacking;
        disc.cornerRadius = 30;
        disc.raycastTarget = false;
        var ring = spinner.CreateChild("Icon");
        ring.Rect!.Stretch(8, 8, 8, 8);
        var si = ring.AddComponent<Image>();
        si.icon = "spinner";
        si.color = Theme.Accent;
        si.raycastTarget = false;
        spinner.SetActive(false);
        c.busySpinner = spinner;

        c.connectionLostNote = Note(ui, "ConnectionLost", "Connection lost. Trying to reconnect…");
        c.bufferingNote = Note(ui, "BufferingNote", "Buffering…");

        var controls = ui.CreateChild("Controls");
        controls.Rect!.Stretch();
        c.controls = controls;

        var top = controls.CreateChild("TopBar");
        top.Rect!.TopStretch(Theme.HeaderHeight);
        top.AddComponent<Image>().color = Color.Black.WithAlpha(110);
        top.GetComponent<Image>()!.raycastTarget = false;
        c.backButton = IconButton(top, "Back", "back", new Vector2(0, 0.5f), new Vector2(Theme.Gutter, 0));

        var bottom = controls.CreateChild("BottomBar");
        bottom.Rect!.anchorMin = Vector2.Zero;
        bottom.Rect.anchorMax = new Vector2(1, 0);
        bottom.Rect.pivot = new Vector2(0.5f, 0);
        bottom.Rect.sizeDelta = new Vector2(0, 76);
        bottom.Rect.anchoredPosition = Vector2.Zero;
        bottom.AddComponent<Image>().color = Color.Black.WithAlpha(110);
        bottom.GetComponent<Image>()!.raycastTarget = false;
        c.videoControls = bottom;

        c.playPauseButton = IconButton(bottom, "Play/pause", "pause", new Vector2(0, 0.5f), new Vector2(Theme.Gutter, 0));
        c.playPauseIcon = c.playPauseButton.gameObject.Find("Icon")!.GetComponent<Image>();
        c.muteButton = IconButton(bottom, "Mute", "sound", new Vector2(0, 0.5f), new Vector2(Theme.Gutter + Theme.IconButtonSize + Theme.Spacing, 0));
        c.muteIcon = c.muteButton.gameObject.Find("Icon")!.GetComponent<Image>();

        float barLeft = Theme.Gutter + (Theme.IconButtonSize * 2) + (Theme.Spacing * 2);
        var bar = bottom.CreateChild("TimeBar");
        bar.Rect!.anchorMin = new Vector2(0, 0.5f);
        bar.Rect.anchorMax = new Vector2(1, 0.5f);
        bar.Rect.offsetMin = new Vector2(barLeft, 8);
        bar.Rect.offsetMax = new Vector2(-Theme.Gutter, 20);
        bar.Tooltip = "Time bar";
        var progress = bar.AddComponent<ProgressBar>();
        progress.color = Theme.Outline;
        progress.fillColor = Theme.Accent;
        progress.cornerRadius = 4;
        var seek = bar.AddComponent<Button>();
        seek.targetGraphic = null;
        c.timeBar = progress;

        // The time sits on a dark backing as wide as its text: small text over a bright picture stays readable.
        var time = bottom.CreateChild("Time");
        time.Rect!.Pin(new Vector2(0, 0.5f), new Vector2(barLeft - MagicWindowControls.TimePadding, -15), new Vector2(100, 22));
        var backing = time.AddComponent<Image>();
        backing.color = NoteBacking;
        backing.cornerRadius = 6;
        backing.raycastTarget = false;
        c.timeBacking = time;
        var text = time.CreateChild("TimeText");
        text.Rect!.Stretch(left: MagicWindowControls.TimePadding, right: MagicWindowControls.TimePadding);
        var label = text.AddComponent<Label>();
        label.fontSize = Theme.CaptionSize;
        label.color = Theme.TextPrimary;
        label.raycastTarget = false;
        label.wordWrapping = false;
        c.timeLabel = label;

        ui.SetActive(false);
        return c;
    }

    /// <summary>A line of text on a dark backing below the screen's centre (under the spinner), hidden until needed.</summary>
    private static SceneObject Note(SceneObject parent, string name, string message)
    {
        var note = parent.CreateChild(name);
        note.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(380, 36));
        var backing = note.AddComponent<Image>();
        backing.color = NoteBacking;
        backing.cornerRadius = 8;
        backing.raycastTarget = false;
        var text = note.CreateChild("Text");
        text.Rect!.Stretch(left: 12, right: 12);
        var label = text.AddComponent<Label>();
        label.text = message;
        label.fontSize = Theme.BodySize;
        label.color = Theme.TextPrimary;
        label.alignment = TextAlign.Center;
        label.raycastTarget = false;
        label.wordWrapping = false;
        note.SetActive(false);
        return note;
    }

    private static Button IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position) =>
        MenuScene.IconButton(parent, name, icon, anchor, position, Theme.SurfaceRaised.WithAlpha(200));
}
