using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Veltaro.App.App;
using Veltaro.App.Downloads;
using Veltaro.App.Menus;
using Veltaro.App.Playback;
using Veltaro.DemoServer;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Scripting;

/// <summary>
/// A seeded random walk over the running app: person-like steps (clicks on what is shown and on nothing,
/// back and Escape at any moment, quick double actions, drags, the wheel, keys, search text, VR and the
/// magic window in and out, downloads started and deleted) mixed with faults of the walk's own catalogue
/// server (see <see cref="WalkSite"/>). Each step is chosen from the screen as it is when the step before
/// has ended, written as a script line (so the last steps can be replayed with <c>--script</c>), and played
/// by the <see cref="ScriptRunner"/>. After every frame and step it checks that the app holds up:
/// <list type="bullet">
/// <item>a back press changes the screen within <see cref="BackSeconds"/>;</item>
/// <item>the loading layer never stays longer than <see cref="LoadingSeconds"/>;</item>
/// <item>with the server there, no sign that a video waits for its data (the magic window's buffering and
/// connection notes, VR's loading sign and connection message) stays longer than <see cref="WaitingSeconds"/>;</item>
/// <item>no exception is logged, and no error the walk did not cause with a fault or a faulty media;</item>
/// <item>no frame takes longer than <see cref="BackSeconds"/> (the window never freezes);</item>
/// <item>the data folder's state files read, and downloaded records and media files match;</item>
/// <item>what the screen shows agrees with the app state.</item>
/// </list>
/// A breach ends the walk with a <see cref="WalkBreachException"/> naming the seed, the step and the last steps.
/// Main thread only, except the log listener.
/// </summary>
public sealed class RandomWalk
{
    public const double BackSeconds = 5;
    public const double LoadingSeconds = 20;

    /// <summary>
    /// How long a video may wait for its data, with a sign saying so, while the server is there: a stall or a
    /// stream cut short fails within the player's open time-out, and a lost stream reopens seconds after the
    /// server is back.
    /// </summary>
    public const double WaitingSeconds = 30;

    /// <summary>Seconds after a fault (or after opening a faulty media) in which errors in the log are the walk's doing.</summary>
    public const double PurposeSeconds = 45;

    private const string LoadingText = "Loading your 360° view…";
    private const string VrConnectionLostText = "Connection lost";
    private const int Remembered = 40;

    private static readonly string[] SearchWords = ["Rome", "Italy", "dawn", "zz", "a", "Zürich", "3D", " ", "walk", "Lauterbrunnen", new string('x', 300)];
    private static readonly string[] Keys = ["Escape", "Enter", "Backspace", "Tab", "Left", "Right", "Up", "Down", "Space", "Q", "W", "E", "M"];

    private readonly int seed;
    private readonly int stepCount;
    private readonly double? seconds;
    private readonly World world;
    private readonly Func<(int Width, int Height)> screen;
    private readonly string dataFolder;
    private readonly WalkSite? site;
    private readonly Action<string> note;
    private readonly Random random;
    private readonly Queue<string> last = new();
    private readonly ConcurrentQueue<(string Message, LogKind Kind)> logged = new();
    private readonly HashSet<string> badData = new(StringComparer.Ordinal);
    private readonly System.Diagnostics.Stopwatch sinceLastFrame = new();
    private readonly HashSet<string> excluded;

    private int step;
    private double started = double.NaN;
    private string? backSignature;
    private double backAt;
    private double? loadingSince;
    private int loadingStep;
    private (double At, int Step, string Sign)? waitingSince;
    private double purposeUntil;
    private bool serverGone;
    private readonly Dictionary<string, int> undo = new(StringComparer.Ordinal);
    private string stableState = "";
    private double stableSince;
    private double lastMainBack = double.NegativeInfinity;
    private double? downloadsDifferSince;

    /// <param name="seed">The walk's seed: the same seed on the same screens takes the same steps.</param>
    /// <param name="steps">How many steps to take.</param>
    /// <param name="seconds">Ends the walk after this many seconds even before <paramref name="steps"/>; null: no limit.</param>
    /// <param name="exclude">Action classes left out (see <see cref="ActionClasses"/>).</param>
    public RandomWalk(int seed, int steps, double? seconds, World world, Func<(int Width, int Height)> screen, string dataFolder,
        WalkSite? site, ILogHub log, Action<string> note, IEnumerable<string>? exclude = null)
    {
        this.seed = seed;
        stepCount = steps;
        this.seconds = seconds;
        this.world = world;
        this.screen = screen;
        this.dataFolder = dataFolder;
        this.site = site;
        this.note = note;
        excluded = [.. exclude ?? []];
        random = new Random(seed);
        log.MessageLogged += (message, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
            {
                logged.Enqueue((message, kind));
            }
        };
    }

    /// <summary>The action classes a walk mixes; <c>--walk-without</c> leaves some out.</summary>
    public static IReadOnlyList<string> ActionClasses { get; } = ["click", "tap", "back", "double", "drag", "scroll", "key", "type", "look", "wait", "fault"];

    /// <summary>Steps taken so far.</summary>
    public int StepsTaken => step;

    /// <summary>The walk's steps, made one at a time from the screen as it is when the runner asks for the next.</summary>
    public IEnumerable<ScriptStep> Steps()
    {
        started = world.Time;
        note($"walk seed {seed}: {stepCount} steps{(seconds is { } s ? $" or {s:0} s" : "")}, faults {(site is null ? "off (no walk catalogue)" : "on")}");
        while (step < stepCount && (seconds is not { } limit || world.Time - started < limit))
        {
            CheckStep();
            foreach (var line in Next())
            {
                step++;
                Remember(line);
                yield return ScriptParser.ParseLine(line, step) ?? throw new InvalidOperationException("The walk made an empty step.");
            }
        }

        CheckStep();
        CheckDataFolder(final: true);
        note($"walk seed {seed}: {step} steps in {world.Time - started:0} s, no breach");
        yield return new ScriptStep(step + 1, ScriptCommand.Quit);
    }

    /// <summary>The frame's checks; the runner calls it before every frame.</summary>
    public void Observe()
    {
        if (double.IsNaN(started))
        {
            return;
        }

        // The window answers: no frame takes longer than a back press may.
        if (sinceLastFrame.IsRunning && sinceLastFrame.Elapsed.TotalSeconds > BackSeconds)
        {
            throw Breach($"the window froze: one frame took {sinceLastFrame.Elapsed.TotalSeconds:0.0} s");
        }

        sinceLastFrame.Restart();

        while (logged.TryDequeue(out var entry))
        {
            if (entry.Kind == LogKind.Exception)
            {
                throw Breach($"an exception was logged: {Short(entry.Message)}");
            }

            if (world.Time > purposeUntil && !serverGone && !OnPurpose(entry.Message))
            {
                throw Breach($"an error was logged that no fault of the walk explains: {Short(entry.Message)}");
            }
        }

        if (world.FrameCount % 6 != 0)
        {
            return;
        }

        if (LoadingShown())
        {
            if (loadingSince is null)
            {
                loadingSince = world.Time;
                loadingStep = step;
            }

            if (world.Time - loadingSince > LoadingSeconds)
            {
                throw Breach($"the loading layer (\"{LoadingText}\") has been up for {LoadingSeconds:0} s, since step {loadingStep}");
            }
        }
        else
        {
            loadingSince = null;
        }

        // While the server is gone a lost stream waits for as long as it is gone; it counts again from its return.
        if (!serverGone && WaitingSign() is { } sign)
        {
            waitingSince ??= (world.Time, step, sign);
            if (world.Time - waitingSince.Value.At > WaitingSeconds)
            {
                throw Breach($"\"{waitingSince.Value.Sign}\" has been up for {WaitingSeconds:0} s with the server there, since step {waitingSince.Value.Step}");
            }
        }
        else
        {
            waitingSince = null;
        }

        if (backSignature is not null)
        {
            if (Signature() != backSignature)
            {
                backSignature = null;
            }
            else if (world.Time - backAt > BackSeconds)
            {
                throw Breach($"the screen did not change within {BackSeconds:0} s of a back press (state {ScriptRunner.AppStateOf(world)})");
            }
        }
    }

    /// <summary>The next action, as one or more script lines.</summary>
    private List<string> Next()
    {
        // A lasting fault is undone some steps later, so a walk meets the app both in and after it.
        if (site is not null && undo.FirstOrDefault(u => step >= u.Value).Key is { } due)
        {
            undo.Remove(due);
            return [Fault(due)];
        }

        var (w, h) = screen();
        var widgets = WidgetFinder.Uncovered(world, w, h);
        var clickable = widgets.Where(WidgetFinder.IsClickable).Where(x => !x.Text.Contains('"')).ToList();
        var gaze = Vr.GazeClicks.FindPointer(world) is { isActiveAndEnabled: true }
            ? GazeTargetFinder.All(world).Select(t => GazeTargetFinder.Names(t)[0]).Where(n => n.Length > 0 && !n.Contains('"')).Distinct().ToList()
            : [];
        string state = ScriptRunner.AppStateOf(world);

        while (true)
        {
            string kind = Pick(
                ("click", 40), ("tap", 6), ("back", 8), ("double", 5), ("drag", 5), ("scroll", 6), ("key", 6), ("type", 4),
                ("look", 3), ("wait", 12), ("fault", site is null ? 0 : 4));
            if (excluded.Contains(kind))
            {
                continue;
            }

            switch (kind)
            {
                case "click" when clickable.Count > 0 || gaze.Count > 0:
                {
                    // A person on the detail screen mostly plays, downloads or chooses where to start; on the list, mostly opens a media.
                    var preferred = clickable.Where(x => state.StartsWith("MenuScreen2", StringComparison.Ordinal)
                        ? NameOf(x) is "Magic window" or "View in VR" or "Download" or "Start over" || NameOf(x).StartsWith("Resume from ", StringComparison.Ordinal)
                        : x.Object.Name == "MediaButton").ToList();
                    int i = random.Next(clickable.Count + gaze.Count);
                    string name = preferred.Count > 0 && random.Next(5) < 2 ? NameOf(preferred[random.Next(preferred.Count)])
                        : i < clickable.Count ? NameOf(clickable[i]) : gaze[i - clickable.Count];
                    if (name is WalkSite.MissingItem or WalkSite.NoPictureItem or WalkSite.CutShortItem)
                    {
                        purposeUntil = Math.Max(purposeUntil, world.Time + (PurposeSeconds * 2));
                    }

                    return [$"click-if \"{name}\""];
                }

                case "tap":
                    return [$"click-at {random.Next(w)} {random.Next(h)}"];
                case "back" when BackAllowed(state):
                    return [random.Next(3) == 0 ? "key Escape" : "back"];
                case "double" when clickable.Count > 0:
                {
                    var target = clickable[random.Next(clickable.Count)];
                    string at = string.Create(CultureInfo.InvariantCulture, $"{(int)target.Centre.X} {(int)target.Centre.Y}");
                    return random.Next(3) == 0 && BackAllowed(state) && state != "MenuScreen1" ? ["back", "back"] : [$"click-at {at}", $"click-at {at}"];
                }

                case "drag":
                {
                    int x = random.Next(w), y = random.Next(h);
                    int x2 = Math.Clamp(x + random.Next(-200, 201), 0, w - 1), y2 = Math.Clamp(y + random.Next(-500, 501), 0, h - 1);
                    return [string.Create(CultureInfo.InvariantCulture, $"drag {x} {y} {x2} {y2} {0.05 + (random.NextDouble() * 0.6):0.##}")];
                }

                case "scroll":
                    return [$"scroll {random.Next(-6, 7)}"];
                case "key":
                {
                    // Escape is the back key: on the main list a second press soon after quits.
                    string key = Keys[random.Next(Keys.Length)];
                    if (key == "Escape" && !BackAllowed(state))
                    {
                        continue;
                    }

                    return [$"key {key}"];
                }

                case "type":
                    return [$"type \"{SearchWords[random.Next(SearchWords.Length)]}\""];
                case "look":
                    return [$"look {random.Next(-180, 181)} {random.Next(-60, 61)}"];
                case "wait":
                    return [string.Create(CultureInfo.InvariantCulture, $"wait {(random.Next(8) == 0 ? 4 + (random.NextDouble() * 8) : random.NextDouble() * 1.5):0.##}")];
                case "fault" when site is not null:
                {
                    var names = WalkSite.FaultNames.Where(n => n != "server-back").ToList();
                    string name = names[random.Next(names.Count)];
                    return name is "stream-cut" or "media-404" ? [Fault(name + " " + site.MediaPaths[random.Next(site.MediaPaths.Count)])] : [Fault(name)];
                }
            }
        }
    }

    private string Fault(string line)
    {
        purposeUntil = Math.Max(purposeUntil, world.Time + PurposeSeconds);
        string? undoneBy = line switch
        {
            "server-gone" => "server-back",
            "master-changed" or "master-huge" => "master-restored",
            "version-required" => "version-restored",
            _ => null,
        };
        if (undoneBy is not null && !undo.ContainsKey(undoneBy))
        {
            undo[undoneBy] = step + 3 + random.Next(30);
        }

        if (line == "server-gone")
        {
            serverGone = true;
        }
        else if (line is "server-back" or "clear")
        {
            serverGone = false;
            undo.Remove("server-back");
        }

        return "fault " + line;
    }

    /// <summary>Whether a back press now is a person's, not the second press that quits from the main list.</summary>
    private bool BackAllowed(string state)
    {
        bool mainList = state == "MenuScreen1";
        if (mainList && world.Time - lastMainBack < V_GameManager.ExitPressWindowSeconds + 1)
        {
            return false;
        }

        return true;
    }

    /// <summary>Runs the checks that hold between steps and notes a back press the next frames must answer.</summary>
    private void CheckStep()
    {
        Observe();
        string state = ScriptRunner.AppStateOf(world);
        if (state != stableState)
        {
            stableState = state;
            stableSince = world.Time;
        }
        else if (world.Time - stableSince > 3 && ScreenDisagrees(state) is { } why)
        {
            throw Breach(why);
        }

        // The downloads panel lists each download once: as many rows as records, no name twice. A
        // difference that lasts 3 s is a breach (a download being filed changes both, a moment apart).
        if (DownloadsDisagree() is { } differs)
        {
            downloadsDifferSince ??= world.Time;
            if (world.Time - downloadsDifferSince > 3)
            {
                throw Breach(differs);
            }
        }
        else
        {
            downloadsDifferSince = null;
        }

        if (step % 10 == 0)
        {
            CheckDataFolder(final: false);
        }

        if (last.Count > 0 && last.Last() is "back" or "key Escape")
        {
            var panel = V_2DUIManager.InstanceOrNull?.getStatusOfSubPanel();
            bool countsToQuit = state == "MenuScreen1" && panel != MenuSubPanel.subMenuPanelState.seen;
            if (countsToQuit)
            {
                lastMainBack = world.Time;
            }

            // The press that counts towards quitting and the one that leaves a text field change nothing on purpose.
            if (!countsToQuit && EventSystem.current?.FocusedInput is null && backSignature is null)
            {
                backSignature = SignatureBefore;
                backAt = world.Time;
            }
        }

        SignatureBefore = Signature();
    }

    /// <summary>The screen before the step that just ran.</summary>
    private string SignatureBefore { get; set; } = "";

    private string Signature()
    {
        var (w, h) = screen();
        return ScriptRunner.AppStateOf(world) + "|" + string.Join("|", WidgetFinder.Uncovered(world, w, h).Select(x => x.Kind + ":" + x.Object.Path + ":" + x.Text));
    }

    /// <summary>Why the shown screen and the app state disagree, or null when they agree.</summary>
    private string? ScreenDisagrees(string state)
    {
        string[] foreign = state switch
        {
            "MenuScreen1" => ["Canvas2D/SelectedVideoMenu/", "Canvas2D/DownloadCanvas/", "MagicWindowCanvas/"],
            "MenuScreen2" or "MenuScreen2FromDownload" => ["Canvas2D/MainUIPanel/", "Canvas2D/DownloadCanvas/", "MagicWindowCanvas/"],
            "DownloadPanel" => ["Canvas2D/SelectedVideoMenu/", "MagicWindowCanvas/"],
            "MagicWindow" or "CardBoard" => ["Canvas2D/"],
            _ => [],
        };
        var (w, h) = screen();
        var shown = WidgetFinder.Uncovered(world, w, h).FirstOrDefault(x => x.Interactable && foreign.Any(f => x.Object.Path.StartsWith(f, StringComparison.Ordinal)));
        return shown is null ? null : $"the app state is {state} but the screen shows {shown.Object.Path} (\"{NameOf(shown)}\") to tap";
    }

    /// <summary>How the shown downloads panel and the downloaded records differ, or null when they agree or the panel is not shown.</summary>
    private string? DownloadsDisagree()
    {
        if (world.ActiveComponents<V_DownloadPanel>().FirstOrDefault(p => p.isActiveAndEnabled) is not { } panel)
        {
            return null;
        }

        var rows = panel.downloadedMediaPanelParent.Children.Where(c => c.activeSelf && !c.IsDestroyed)
            .Select(c => c.GetComponent<V_ButtonMainMenu>()?.text?.plainText).OfType<string>().ToList();
        var twice = rows.GroupBy(r => r).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            return $"the downloads panel lists \"{Short(twice.Key)}\" {twice.Count()} times";
        }

        int records;
        try
        {
            string file = Path.Combine(dataFolder, "DownloadedVideosData.txt");
            if (!File.Exists(file))
            {
                records = 0;
            }
            else
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                records = doc.RootElement.TryGetProperty("Items", out var items) && items.ValueKind == JsonValueKind.Array ? items.GetArrayLength() : 0;
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return null;
        }

        return rows.Count == records ? null : $"the downloads panel lists {rows.Count} media but {records} are recorded as downloaded";
    }

    private bool LoadingShown()
    {
        return world.ActiveComponents<Label>().Any(l => l.color.A > 0 && l.plainText == LoadingText);
    }

    /// <summary>The sign up that says a video waits for its data, or null: the magic window's notes, VR's loading sign and connection message.</summary>
    private string? WaitingSign()
    {
        if (world.ActiveComponents<MagicWindowControls>().FirstOrDefault() is { } controls)
        {
            foreach (var note in new[] { controls.bufferingNote, controls.connectionLostNote })
            {
                if (note is { activeInHierarchy: true } && note.GetComponentInChildren<Label>() is { plainText: { Length: > 0 } text })
                {
                    return text;
                }
            }
        }

        return world.ActiveComponents<Label3D>().Select(l => l.text)
            .FirstOrDefault(t => t is V_MediaManager.LoadingSignText or V_MediaManager.BufferingSignText or VrConnectionLostText);
    }

    /// <summary>
    /// The data folder holds valid files: every state file (*.txt, *.json, but the note of the download under
    /// way) reads as JSON, no media is recorded twice as downloaded, every downloaded
    /// record's media file is there, and every downloaded media file has its record. A file caught in the
    /// middle of a change is looked at again at the next check; only what stays wrong is a breach.
    /// </summary>
    private void CheckDataFolder(bool final)
    {
        if (!Directory.Exists(dataFolder))
        {
            return;
        }

        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        var named = new HashSet<string>(StringComparer.Ordinal);

        // The note of the download under way (two lines: the file being fetched, the name it is filed under) is no JSON; what it names is no orphan.
        string note = Path.Combine(dataFolder, "DownloadInProgress.txt");
        try
        {
            named.UnionWith(File.Exists(note) ? File.ReadAllLines(note).Where(l => l.Length > 0) : []);
        }
        catch (IOException)
        {
        }

        foreach (var file in Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => (f.EndsWith(".txt", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)) && f != note))
        {
            string name = Path.GetRelativePath(dataFolder, file);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (Path.GetFileName(file) == "DownloadedVideosData.txt" && doc.RootElement.TryGetProperty("Items", out var items) && items.ValueKind == JsonValueKind.Array)
                {
                    var ids = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var record in items.EnumerateArray())
                    {
                        if (record.TryGetProperty("UniqueID", out var id) && id.ValueKind == JsonValueKind.String && !ids.Add(id.GetString()!))
                        {
                            problems["twice:" + id.GetString()] = $"DownloadedVideosData.txt holds two records of {id.GetString()}";
                        }

                        foreach (var key in new[] { "videomp4Path", "image360Path" })
                        {
                            if (record.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } media)
                            {
                                named.Add(media);
                                if (!File.Exists(Path.Combine(dataFolder, media)))
                                {
                                    problems["record:" + media] = $"the downloaded record of {media} names a file that is not in the data folder";
                                }
                            }
                        }
                    }
                }
            }
            catch (JsonException ex)
            {
                problems["json:" + name] = $"the data file {name} is not valid JSON ({ex.Message})";
            }
            catch (IOException)
            {
            }
        }

        foreach (var file in Directory.EnumerateFiles(dataFolder).Select(Path.GetFileName).OfType<string>()
            .Where(f => f.EndsWith("_video.mp4", StringComparison.Ordinal) || f.EndsWith("_360Image.png", StringComparison.Ordinal) || f.EndsWith("_360Image.jpg", StringComparison.Ordinal)))
        {
            if (!named.Contains(file))
            {
                problems["orphan:" + file] = $"the downloaded media {file} has no record in DownloadedVideosData.txt";
            }
        }

        foreach (var (key, why) in problems)
        {
            if (final || badData.Contains(key))
            {
                throw Breach(why);
            }
        }

        badData.Clear();
        badData.UnionWith(problems.Keys);
    }

    private static bool OnPurpose(string message) =>
        message.Contains("walk-", StringComparison.Ordinal) || message.Contains(WalkSite.MissingItem, StringComparison.Ordinal)
        || message.Contains(WalkSite.NoPictureItem, StringComparison.Ordinal) || message.Contains(WalkSite.CutShortItem, StringComparison.Ordinal);

    private static string NameOf(VisibleWidget w) =>
        w.Text.Trim().Length > 0 ? w.Text.Trim() : (w.Object.Tooltip ?? w.Object.Name).Trim();

    private string Pick(params (string Name, int Weight)[] choices)
    {
        int total = choices.Sum(c => c.Weight);
        int r = random.Next(total);
        foreach (var (name, weight) in choices)
        {
            if (r < weight)
            {
                return name;
            }

            r -= weight;
        }

        return choices[^1].Name;
    }

    private void Remember(string line)
    {
        note($"walk step {step} [{ScriptRunner.AppStateOf(world)}]: {line}{Under(line)}");
        last.Enqueue(line);
        while (last.Count > Remembered)
        {
            last.Dequeue();
        }
    }

    private WalkBreachException Breach(string what)
    {
        var lines = new List<string>
        {
            $"walk seed {seed}: breach after step {step} ({world.Time - started:0.0} s into the walk, state {ScriptRunner.AppStateOf(world)}): {what}",
            $"replay: ./run --walk {seed} --walk-steps {step}{(excluded.Count > 0 ? " --walk-without " + string.Join(",", excluded) : "")}, or these last steps as a script:",
        };
        lines.AddRange(last.Select(l => "  " + l));
        return new WalkBreachException(string.Join(Environment.NewLine, lines));
    }

    /// <summary>For a tap at a place, what is there (the log then reads like the screen).</summary>
    private string Under(string line)
    {
        if (!line.StartsWith("click-at ", StringComparison.Ordinal))
        {
            return "";
        }

        var parts = line.Split(' ');
        float x = float.Parse(parts[1], CultureInfo.InvariantCulture), y = float.Parse(parts[2], CultureInfo.InvariantCulture);
        var (w, h) = screen();
        var hit = WidgetFinder.Uncovered(world, w, h).LastOrDefault(v => WidgetFinder.IsClickable(v) && v.Screen.X <= x && x < v.Screen.X + v.Screen.Width && v.Screen.Y <= y && y < v.Screen.Y + v.Screen.Height);
        return hit is null ? " (on nothing clickable)" : $" (on \"{NameOf(hit)}\")";
    }

    private static string Short(string message) => message.Length > 300 ? message[..300] + "…" : message;
}

/// <summary>A random walk found the app not holding up; the message names the seed, the step and the last steps.</summary>
public sealed class WalkBreachException(string message) : Exception(message);
