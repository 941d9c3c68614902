/*
 * Builds a small world of fake services with a canvas of three buttons, and lets RandomWalk loose
 * on it. Walk feeds the steps that RandomWalk yields to a ScriptRunner, which acts on the input
 * and gyro the world reads, while Observe looks at the world in each frame. A test prepares the
 * screen, the app state or the data folder first, then judges the returned failure text and notes.
 * Time is the world's own, so long waits pass quickly.
 */
using System.Numerics;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Scripting;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Testing;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Desktop;

/// <summary>
/// The random walk's own checks on a small headless screen (simulated time): each kind of breach is
/// caught and reported with the seed and the steps, a sound screen walks to the end, and a seed replays.
/// </summary>
public sealed class RandomWalkTests : IDisposable
{
    private readonly World world = new();
    private readonly FakePlatform fakes;
    private readonly DesktopInput input = new();
    private readonly VirtualGyro gyro = new();
    private readonly State state = new() { AppState = "MenuScreen1" };
    /// <summary>
    /// The random name keeps instances apart, which matters where one test makes a second instance
    /// while the first still exists.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "veltaro-walk-test-" + Guid.NewGuid().ToString("N"));
    private readonly SceneObject canvas;

    public RandomWalkTests()
    {
        Directory.CreateDirectory(dataFolder);
        // The fakes read time and frame number from the world, so they move only when the world is
        // stepped.
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        // These are the same input and gyro objects that Walk hands to the script runner. With the
        // fakes' own in their place, the steps would not reach the screen.
        world.Platform = fakes.Services with { Input = input, Gyro = gyro };
        world.SetService<IAppStateSource>(state);
        new SceneObject("EventSystem", world).AddComponent<EventSystem>();
        canvas = new SceneObject("Canvas", world);
        canvas.AddRect();
        canvas.AddComponent<Canvas>().SetScreen(540, 960);
        // Each button is 60 high and their centres are 200 apart, which leaves 140 between
        // neighbours, so a tap inside one cannot hit another.
        foreach (var (name, y) in new[] { ("One", 200f), ("Two", 0f), ("Three", -200f) })
        {
            var o = canvas.CreateChild(name);
            o.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 60));
            o.AddComponent<Image>();
            o.AddComponent<Button>();
            var label = o.CreateChild("Label");
            label.Rect!.Stretch();
            label.AddComponent<Label>().text = name;
        }
    }

    public void Dispose()
    {
        fakes.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Fact]
    public void SoundScreen_WalksAllItsStepsWithNoBreach()
    {
        var (failure, notes) = Walk(seed: 4, steps: 150);
        Assert.Null(failure);
        Assert.Contains(notes, n => n.StartsWith("walk seed 4: 150 steps in", StringComparison.Ordinal) && n.EndsWith("no breach", StringComparison.Ordinal));
    }

    [Fact]
    public void SameSeedOnTheSameScreens_TakesTheSameSteps()
    {
        var first = Walk(seed: 9, steps: 60).Notes;
        // The first walk has moved this world's time on and may have changed its screen, so the
        // replay needs a fresh instance. It is made by hand here, hence the Dispose in the finally
        // block.
        var again = new RandomWalkTests();
        try
        {
            Assert.Equal(first, again.Walk(seed: 9, steps: 60).Notes);
            // A different seed must give different notes; otherwise the equality above would hold
            // even if the seed were ignored.
            Assert.NotEqual(first, again.Walk(seed: 10, steps: 60).Notes);
        }
        finally
        {
            again.Dispose();
        }
    }

    /// <summary>
    /// The first value picks the set-up in the switch below, and the second is text that must
    /// appear in the first line of the failure. A new kind of breach needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string> Breaches => new()
    {
        { "loading", "the loading layer (\"Loading your 360° view…\") has been up for 20 s" },
        { "exception", "an exception was logged: NullReferenceException: boom" },
        { "error", "an error was logged that no fault of the walk explains: the cache could not be read" },
        { "json", "the data file CacheDataList.txt is not valid JSON" },
        { "record", "the downloaded record of rome_video.mp4 names a file that is not in the data folder" },
        { "twice", "DownloadedVideosData.txt holds two records of rome" },
        { "orphan", "the downloaded media paris_video.mp4 has no record in DownloadedVideosData.txt" },
        { "back", "the screen did not change within 5 s of a back press (state MenuScreen2)" },
        { "downloads", "the downloads panel lists \"Rome\" 2 times" },
        { "screen", "the app state is MagicWindow but the screen shows Canvas2D/MainUIPanel/List (\"List\") to tap" },
    };

    [Theory]
    [MemberData(nameof(Breaches))]
    public void Breach_EndsTheWalkNamingSeedStepAndTheLastSteps(string fault, string expected)
    {
        switch (fault)
        {
            case "loading":
                // Nothing removes this layer, so it outlasts the 20 s that the expected message
                // names.
                var layer = canvas.CreateChild("LoadingMessage");
                layer.Rect!.Stretch();
                layer.AddComponent<Label>().text = "Loading your 360° view…";
                break;
            case "exception":
                // Logging waits until the walk is under way, so the message is heard by a walk
                // that is already observing and steps have been taken by then.
                canvas.AddComponent<Logger>().Start(fakes.Log, LogKind.Exception, "NullReferenceException: boom");
                break;
            case "error":
                canvas.AddComponent<Logger>().Start(fakes.Log, LogKind.Error, "the cache could not be read");
                break;
            case "json":
                // The text stops inside the array and stays that way, unlike in the test with
                // Mender, where the file is repaired in time.
                File.WriteAllText(Path.Combine(dataFolder, "CacheDataList.txt"), "{\"Items\": [");
                break;
            case "record":
                // No rome_video.mp4 is written, so the record points at nothing.
                File.WriteAllText(Path.Combine(dataFolder, "DownloadedVideosData.txt"), "{\"Items\": [{\"UniqueID\": \"rome\", \"videomp4Path\": \"rome_video.mp4\", \"image360Path\": \"\"}]}");
                break;
            case "twice":
                // The video exists, so the records are sound on their own and only the repeated
                // UniqueID is wrong.
                File.WriteAllText(Path.Combine(dataFolder, "rome_video.mp4"), "a video");
                File.WriteAllText(Path.Combine(dataFolder, "DownloadedVideosData.txt"), "{\"Items\": [{\"UniqueID\": \"rome\", \"videomp4Path\": \"rome_video.mp4\"}, {\"UniqueID\": \"rome\", \"videomp4Path\": \"rome_video.mp4\"}]}");
                break;
            case "orphan":
                // The record file is valid but empty, which leaves the video beside it without an
                // owner.
                File.WriteAllText(Path.Combine(dataFolder, "DownloadedVideosData.txt"), "{\"Items\": []}");
                File.WriteAllText(Path.Combine(dataFolder, "paris_video.mp4"), "not really a video");
                break;
            case "back":
                // Nothing in this small world answers a back press, so in MenuScreen2 the state
                // stays as it is until the 5 s run out. The walk in MenuScreen1 counts no such
                // breach.
                state.AppState = "MenuScreen2";
                break;
            case "downloads":
                // Two records and two rows agree in number, so the fault is only that both rows
                // say Rome. The records name no media files, which keeps the check for missing
                // files out of the way.
                File.WriteAllText(Path.Combine(dataFolder, "DownloadedVideosData.txt"), "{\"Items\": [{\"UniqueID\": \"rome\"}, {\"UniqueID\": \"paris\"}]}");
                var panel = canvas.CreateChild("DownloadCanvas");
                panel.Rect!.Stretch();
                var content = panel.CreateChild("Content");
                content.Rect!.Stretch();
                panel.AddComponent<Veltaro.App.Downloads.V_DownloadPanel>().downloadedMediaPanelParent = content;
                for (int i = 0; i < 2; i++)
                {
                    var row = content.CreateChild("MediaButton");
                    var name = row.CreateChild("Name").AddComponent<Label>();
                    name.text = "Rome";
                    // The row's text field has to point at the label, as the label alone does not
                    // tie the name to the row.
                    row.AddComponent<Veltaro.App.Menus.V_VideoButtonMainMenu>().text = name;
                }

                break;
            case "screen":
                // The state claims the viewing mode while a menu button can still be tapped; that
                // contradiction is the breach.
                state.AppState = "MagicWindow";
                var menu = new SceneObject("Canvas2D", world);
                menu.AddRect();
                menu.AddComponent<Canvas>().SetScreen(540, 960);
                var list = menu.CreateChild("MainUIPanel").CreateChild("List");
                list.Parent!.Rect!.Stretch();
                // Centred at -400, the button reaches from -430 to -370, inside the screen's lower
                // edge at -480 and clear of button Three, which ends at -230.
                list.Rect!.Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(200, 60));
                list.AddComponent<Image>();
                list.AddComponent<Button>();
                break;
        }

        // Back presses would go unanswered on this screen too, so the "back" and "double" steps
        // are left out unless that is the fault under test; otherwise they could end the walk with
        // a different breach.
        var (failure, _) = Walk(seed: 21, steps: 2000, without: fault == "back" ? [] : ["back", "double"]);
        Assert.NotNull(failure);
        // The failure has a fixed layout: the breach with its seed and step, then the command to
        // replay it, then the last steps as script lines.
        var lines = failure.Split(Environment.NewLine);
        Assert.StartsWith("walk seed 21: breach after step ", lines[0]);
        Assert.Contains(expected, lines[0]);
        Assert.StartsWith("replay: ./run --walk 21 --walk-steps ", lines[1]);
        Assert.True(lines.Skip(2).All(l => ScriptParser.ParseLine(l.Trim(), 1) is not null), "the last steps read as a script");
    }

    [Fact]
    public void DataFileBrokenOnlyForAMoment_IsNoBreach()
    {
        // Broken at the first check, mended before the next: a write caught half-way.
        string path = Path.Combine(dataFolder, "CacheDataList.txt");
        File.WriteAllText(path, "{\"Items\": [");
        canvas.AddComponent<Mender>().path = path;
        Assert.Null(Walk(seed: 5, steps: 60).Failure);
    }

    /// <summary>Writes a valid file over <see cref="path"/> after the walk's first check.</summary>
    private sealed class Mender : Component
    {
        public string path = "";

        protected override void Update()
        {
            // The broken text has 11 characters and the valid one 13, so a length below 13 means
            // it is not yet mended, and the file is written once. The delay lets the first check
            // see the broken state.
            if (world.Time > 0.05 && File.ReadAllText(path).Length < 13)
            {
                File.WriteAllText(path, "{\"Items\": []}");
            }
        }
    }

    /// <summary>Runs a walk frame by frame, as the host does; returns its failure (null when it ended well) and its notes.</summary>
    private (string? Failure, List<string> Notes) Walk(int seed, int steps, string[]? without = null)
    {
        var notes = new List<string>();
        var walk = new RandomWalk(seed, steps, null, world, () => (540, 960), dataFolder, null, fakes.Log, notes.Add, without);
        // Passing Observe as the per-frame callback lets the walk notice faults during a step or a
        // wait, not only between steps.
        var runner = new ScriptRunner(walk.Steps(), world, input, gyro, () => (540, 960), _ => { }, everyFrame: walk.Observe);
        return (ScriptPlay.ToTheEnd(runner, world, 3600, "the walk"), notes);
    }

    /// <summary>Logs one message 30 s after it is started.</summary>
    private sealed class Logger : Component
    {
        public void Start(ILogHub log, LogKind kind, string message) => StartRoutine(Later(log, kind, message));

        private static System.Collections.IEnumerator Later(ILogHub log, LogKind kind, string message)
        {
            yield return new Veltaro.Engine.Routines.WaitForSeconds(30);
            log.Log(kind, message, "");
        }
    }

    /// <summary>
    /// Stands in for the app's state source. A test sets it before the walk, and it then changes
    /// only if something assigns it.
    /// </summary>
    private sealed class State : IAppStateSource
    {
        public string AppState { get; set; } = "";
    }
}
