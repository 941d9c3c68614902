using System.Numerics;
using Veltaro.App.App;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.UI;

namespace Veltaro.App.Playback;

/// <summary>
/// The magic window's overlay: back, play/pause, mute and a time bar with position and length that
/// seeks where it is clicked; for an adaptive stream the time also names the rendition playing ("1080p"). The controls fade out after a few seconds in which the user only looks
/// around (drags, turns the phone) and come back with a tap or a pointer movement; they stay while a
/// video is paused. A spinner shows while the black cover hides a media that is being prepared, and a
/// note says when a playing stream stalls or its connection is lost, and while a lost one is buffered again.
/// </summary>
/// <remarks>
/// Main thread. The length is the player's once it knows it, else the entry's running time in the
/// catalogue; without either the bar shows the position only and does not seek.
/// </remarks>
public sealed class MagicWindowControls : Component
{
    /// <summary>Seconds the controls stay after the last tap or pointer movement.</summary>
    public const float VisibleSeconds = 3f;

    /// <summary>Seconds the fade-out takes.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>Pixels a finger may travel and still count as a tap.</summary>
    public const float TapTravelPixels = 12f;

    /// <summary>The part that fades; hidden once faded out so it catches no touches.</summary>
    public SceneObject? controls;

    public Button? backButton;

    public Button? playPauseButton;

    public Image? playPauseIcon;

    public Button? muteButton;

    public Image? muteIcon;

    /// <summary>The time bar; a button on the same object seeks.</summary>
    public ProgressBar? timeBar;

    public Label? timeLabel;

    /// <summary>The row that holds play/pause, mute and the time bar; hidden for photos.</summary>
    public SceneObject? videoControls;

    /// <summary>Shown while the black cover is up without the loading message (a stream being reopened).</summary>
    public SceneObject? busySpinner;

    /// <summary>
    /// Shown while the stream's connection is lost and the app waits to reopen it, and at once when a playing
    /// stream stalls, until the connectivity check finds the internet there.
    /// </summary>
    public SceneObject? connectionLostNote;

    /// <summary>Shown while a stalled stream waits for its data with the internet there, and while a lost one is reopened under the cover.</summary>
    public SceneObject? bufferingNote;

    /// <summary>The backing of <see cref="timeLabel"/>: as wide as its text, so the text reads over any picture.</summary>
    public SceneObject? timeBacking;

    /// <summary>Canvas units between the time text and the edges of its backing.</summary>
    public const float TimePadding = 8f;

    /// <summary>Canvas units a note's backing reaches beyond its text on each side, past the label's own margin.</summary>
    public const float NotePadding = 6f;

    private readonly Dictionary<Graphic, Color> baseColors = [];
    private readonly Dictionary<ProgressBar, Color> baseFills = [];
    private readonly Dictionary<int, Vector2> touchStarts = [];
    private double lastActivity;
    private Vector2? lastPointer;
    private float appliedAlpha = -1;
    private string fittedTime = string.Empty;

    /// <summary>The controls' opacity now, 0 to 1.</summary>
    public float Opacity { get; private set; } = 1;

    /// <summary>Brings the controls back at full opacity for another <see cref="VisibleSeconds"/>.</summary>
    public void Wake()
    {
        lastActivity = world.Time;
        controls?.SetActive(true);
    }

    /// <summary>Leaves the magic window, as the back key does.</summary>
    public void Back()
    {
        var game = V_GameManager.Instance;
        if (game.currentAppState == V_GameManager.AppState.MagicWindow)
        {
            game.transitionTo2DMode();
        }
    }

    /// <summary>Pauses a playing video (keeping its position) or plays a paused one.</summary>
    public void TogglePlayPause()
    {
        Wake();
        var media = V_MediaManager.Instance;
        if (!media.playingVideoandNotImage)
        {
            return;
        }

        if (media.currentlyPlaying_VideoIsUnpaused)
        {
            media.playerComponent.Stop();
            media.SetCurrentlyPlaying_VideoIsUnpaused(false);
        }
        else
        {
            media.playerComponent.Play();
            media.SetCurrentlyPlaying_VideoIsUnpaused(true);
        }

        Refresh();
    }

    /// <summary>Silences or restores the sound of a video that has finished loading (while it loads it stays muted).</summary>
    public void ToggleMute()
    {
        Wake();
        var media = V_MediaManager.Instance;
        if (!media.playingVideoandNotImage || !media.loadingScreenRemoved)
        {
            return;
        }

        media.MuteAudio(!media.playerComponent.Muted);
        Refresh();
    }

    /// <summary>Seeks to <paramref name="fraction"/> (0 to 1) of the running time; nothing without a known length or while the video loads.</summary>
    public void SeekTo(float fraction)
    {
        Wake();
        var media = V_MediaManager.Instance;
        if (!media.playingVideoandNotImage || !media.loadingScreenRemoved || LengthMs() is not { } length)
        {
            return;
        }

        media.playerComponent.Seek(Math.Clamp(fraction, 0f, 1f) * length);
        Refresh();
    }

    protected override void Start()
    {
        FitNote(connectionLostNote);
        FitNote(bufferingNote);
        backButton?.AddListener(Back);
        playPauseButton?.AddListener(TogglePlayPause);
        muteButton?.AddListener(ToggleMute);
        timeBar?.gameObject.GetComponent<Button>()?.AddListener(SeekAtPointer);
        if (controls is not null)
        {
            foreach (var g in controls.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                baseColors[g] = g.color;
                if (g is ProgressBar bar)
                {
                    baseFills[bar] = bar.fillColor;
                }
            }
        }
    }

    protected override void OnEnable()
    {
        touchStarts.Clear();
        lastPointer = null;
        if (world.PlatformOrNull is not null)
        {
            Wake();
        }
    }

    protected override void Update()
    {
        WatchInput();
        var media = V_MediaManager.Instance;
        bool paused = media.playingVideoandNotImage && !media.currentlyPlaying_VideoIsUnpaused;
        bool covered = media.blackSphere is { activeInHierarchy: true };
        bool loadingShown = Menus.V_2DUIManager.InstanceOrNull?.loadingMessage is { activeInHierarchy: true };

        // A playing stream that stalls is said so at once: a frozen picture must not look as if it played.
        bool stalled = media.StreamStalled && media.playingVideoandNotImage && media.currentlyPlaying_VideoIsUnpaused && !loadingShown;
        bool lost = media.ConnectionLostShown || (stalled && !media.StalledWithTheInternetUp);
        bool buffering = !lost && (stalled || (covered && !loadingShown && media.ReopeningLostStream));
        if (paused || lost || buffering)
        {
            // The controls, with the back arrow, stay at hand.
            lastActivity = world.Time;
        }

        float idle = (float)(world.Time - lastActivity);
        Opacity = idle <= VisibleSeconds ? 1f : Math.Clamp(1f - ((idle - VisibleSeconds) / FadeSeconds), 0f, 1f);
        ApplyOpacity(Opacity);
        controls?.SetActive(Opacity > 0);

        busySpinner?.SetActive((covered && !loadingShown) || stalled);
        connectionLostNote?.SetActive(lost);
        bufferingNote?.SetActive(buffering);
        Refresh();
    }

    private void WatchInput()
    {
        var input = world.Platform.Input;
        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    touchStarts[t.Id] = t.Position;
                    break;
                case TouchPhase.Ended:
                    if (touchStarts.Remove(t.Id, out var start) && Vector2.Distance(start, t.Position) <= TapTravelPixels)
                    {
                        Wake();
                    }

                    break;
                case TouchPhase.Canceled:
                    touchStarts.Remove(t.Id);
                    break;
            }
        }

        // A mouse pointer moving with no button held is the user reaching for the controls.
        var pointer = input.PointerPosition;
        if (input.Touches.Count == 0 && pointer is { } p && lastPointer is { } before && Vector2.Distance(p, before) > 0.5f)
        {
            Wake();
        }

        lastPointer = pointer;
    }

    private void SeekAtPointer()
    {
        var input = world.Platform.Input;
        Vector2? pixel = input.Touches.Count > 0 ? input.Touches[0].Position : input.PointerPosition;
        var rect = timeBar?.gameObject.Rect;
        var canvas = CanvasOf(gameObject);
        if (pixel is not { } px || rect is null || canvas is null || rect.WorldRect.Width <= 0)
        {
            return;
        }

        var r = rect.WorldRect;
        SeekTo(((px.X / canvas.scaleFactor) - r.X) / r.Width);
    }

    private void Refresh()
    {
        var media = V_MediaManager.Instance;
        bool video = media.playingVideoandNotImage;
        videoControls?.SetActive(video);
        if (!video)
        {
            return;
        }

        if (playPauseIcon is not null)
        {
            // While the stream waits for data the button shows that it waits, not that it plays; a tap still pauses.
            bool waiting = media.StreamStalled || media.ConnectionLostShown;
            playPauseIcon.icon = !media.currentlyPlaying_VideoIsUnpaused ? "play" : waiting ? "spinner" : "pause";
        }

        if (muteIcon is not null)
        {
            muteIcon.icon = media.playerComponent.Muted ? "mute" : "sound";
        }

        float position = media.playerComponent.CurrentTimeMs;
        float? length = LengthMs();
        if (timeBar is not null)
        {
            timeBar.value = length is { } l ? position / l : 0;
        }

        if (timeLabel is not null)
        {
            string time = length is { } len ? RunningTime.Format(position) + " / " + RunningTime.Format(len) : RunningTime.Format(position);
            timeLabel.text = Rendition(media.playerComponent) is { } rendition ? time + "  " + rendition : time;
            FitTimeBacking(timeLabel);
        }
    }

    /// <summary>
    /// The rendition an adaptive stream shows now, by its picture's height ("1080p"): the picture on the sphere's
    /// (which stays until the first of a new rendition comes), else the one being decoded; null for a file or a
    /// plain stream, whose one size the time needs no note of, and before any size is known.
    /// </summary>
    public static string? Rendition(IMediaPlayer player)
    {
        int height = player.Frame?.Height ?? player.VideoHeight;
        return player.IsAdaptive && height > 0 ? height.ToString(System.Globalization.CultureInfo.InvariantCulture) + "p" : null;
    }

    private void FitTimeBacking(Label label)
    {
        if (timeBacking is null || label.text == fittedTime)
        {
            return;
        }

        fittedTime = label.text;
        FitWidth(timeBacking, label, TimePadding);
    }

    // A note's backing is as wide as its text and its label's margins.
    private void FitNote(SceneObject? note)
    {
        if (note?.GetComponentInChildren<Label>(includeInactive: true) is { } label && label.gameObject.Rect is { } text)
        {
            FitWidth(note, label, text.offsetMin.X + NotePadding);
        }
    }

    private void FitWidth(SceneObject backing, Label label, float padding)
    {
        if (backing.Rect is not { } rect)
        {
            return;
        }

        var measurer = world.TryGetService<ITextMeasurer>() ?? EstimatingTextMeasurer.Instance;
        float width = measurer.Measure(label.text, label.fontSize).X + (2 * padding);
        rect.sizeDelta = new Vector2(MathF.Ceiling(width), rect.sizeDelta.Y);
    }

    private static float? LengthMs()
    {
        var media = V_MediaManager.Instance;
        if (media.playerComponent.LengthMs is > 0 and var known)
        {
            return known;
        }

        var game = V_GameManager.Instance;
        int index = media.mediaIndexFromDatabaseUsedByPlayer;
        return index >= 0 && index < game.videoDataList.Count ? RunningTime.ToMilliseconds(game.videoDataList[index].runtime) : null;
    }

    private void ApplyOpacity(float alpha)
    {
        if (alpha == appliedAlpha)
        {
            return;
        }

        appliedAlpha = alpha;
        foreach (var (graphic, color) in baseColors)
        {
            graphic.color = color.WithAlpha((byte)MathF.Round(color.A * alpha));
        }

        foreach (var (bar, fill) in baseFills)
        {
            bar.fillColor = fill.WithAlpha((byte)MathF.Round(fill.A * alpha));
        }
    }

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
