using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Playback;

/// <summary>
/// The viewer's steps over <see cref="AppFixture"/>: the app on a catalogue of videos and photos, photos
/// served, stepped to the open main list; the viewer is entered straight from the detail screen's state,
/// as after a passed catalogue check.
/// </summary>
internal static class PlaybackWorld
{
    /// <summary>The catalogue: (id, kind "video" or "image", stereo packing text); every entry runs 0:10.</summary>
    public static readonly (string Id, string Kind, string Stereo)[] DefaultItems =
    [
        ("rome", "video", "none"), ("alps", "video", "topbottom"), ("prague", "image", "none"), ("dolomites", "image", "sidebyside"),
    ];

    /// <summary>The app on <paramref name="items"/> (<see cref="DefaultItems"/> unless given), 4 s after its start.</summary>
    public static AppFixture Start((string Id, string Kind, string Stereo)[]? items = null, string test4KFile = "", bool launchedFromVrHome = false)
    {
        var master = CatalogueText.OneCategory("Everything", [.. (items ?? DefaultItems).Select(i => new CatalogueEntry(i.Id, "Item " + i.Id) { Kind = i.Kind, Stereo = i.Stereo, Runtime = "0:10" })]);
        var app = new AppFixture().FromVrHome(launchedFromVrHome).With4KClip(test4KFile).WithPhotos().Online(master).Start();
        app.World.Advance(4);
        return app;
    }

    extension(AppFixture app)
    {
        public SceneObject Loading => app.Menu.loadingMessage;

        public GyroController Gyro => app.Refs.mainCamera.GetComponent<GyroController>()!;

        public MagicWindowControls Overlay => app.Game.magicWindowUI!.GetComponent<MagicWindowControls>()!;

        /// <summary>How often the player was asked to open something.</summary>
        public int Opens => app.Player.Calls.Count(c => c.StartsWith("Open(", StringComparison.Ordinal));

        public int IndexOf(string id) => app.Game.videoDataList.FindIndex(e => e.uniqueID == id);

        /// <summary>The detail screen of <paramref name="id"/> is open (state MenuScreen2).</summary>
        public int ShowDetail(string id)
        {
            int index = app.IndexOf(id);
            app.Menu.closeMainButtonMenuOpenSelectedButtonMenu(index);
            app.World.StepFrames(1);
            app.Detail.index = index;
            app.Game.SetAppState(V_GameManager.AppState.MenuScreen2);
            return index;
        }

        public void EnterMagicWindow(string id)
        {
            app.ShowDetail(id);
            app.Game.transitionfrom2DtoMagicWindow();
        }

        public void EnterVr(string id)
        {
            app.ShowDetail(id);
            app.Game.transitionTo3DMode();
        }

        /// <summary>Steps until the player was asked to open something new; false after 2 s.</summary>
        public bool StepUntilOpened(int opensBefore) => app.World.StepUntil(() => app.Opens > opensBefore, maxSeconds: 2);

        /// <summary>Marks the entry as stored under <paramref name="fileName"/> in the data folder.</summary>
        public void MarkStored(string id, string fileName)
        {
            var e = app.Game.videoDataList[app.IndexOf(id)];
            e.dataDownloadedToDevice = true;
            e.downloadMediaUrl = fileName;
        }

        /// <summary>A finger could press <paramref name="button"/> now: it is shown and nothing covers its centre.</summary>
        public bool CanTap(Button? button) => button is not null && app.Events.FocusableButtons().Contains(button);

        /// <summary>A finger taps the centre of <paramref name="button"/>: down in one frame, up in the next.</summary>
        public void Tap(Button button)
        {
            var at = button.gameObject.Rect!.WorldRect.Center * CanvasScale(button.gameObject);
            app.Fakes.Input.TouchDown(7, at);
            app.World.StepFrames(1);
            app.Fakes.Input.TouchUp(7);
            app.World.StepFrames(1);
        }
    }

    private static float CanvasScale(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.scaleFactor;
            }
        }

        return 1;
    }
}
