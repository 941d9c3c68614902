/*
 * Drives the built app through two scripted runs and then checks the dumps and screenshots they
 * leave behind. Each test writes a demo catalogue, serves it, writes a script and hands it to
 * RunAppAsync; the assertions start after the app has exited, so the files are read as finished
 * evidence, not during the run. The first test also changes the server in mid-run through cues
 * keyed by dump path. Expected thumbnail colours come from the same function that painted the
 * thumbnails, so the order of the catalogue's items matters to the checks.
 */
using System.Globalization;
using System.Text;
using Veltaro.App.Scene;
using Veltaro.DemoServer;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Menus;

/// <summary>
/// The built app in a real window under Xvfb, against the demo server on loopback, driven by one script
/// through the main roads of the 2D menu; the screens are checked in the script's dumps and screenshots.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Handed to the app runner for each run. The first script's own waits add up to 5.3 s and the
    /// second's to 2 s, so the rest is room for start-up, loading and the expect steps.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(50);

    /// <summary>
    /// These names serve both as click targets in the scripts and as expected texts, so they must
    /// equal the demo catalogue's names to the character, en dashes included.
    /// </summary>
    private const string Rome = "Rome – Colosseum at dawn";
    private const string Bergen = "Bergen, Norway – Fløyen";
    private const string TreCime = "Tre Cime, Dolomites (3D)";
    /// <summary>
    /// In the order of the list from top to bottom: the assertions compare it as a sequence, not as
    /// a set.
    /// </summary>
    private static readonly string[] CategoryNames = ["City walks", "Coasts & islands", "Mountains & nature", "Stereo 3D"];

    /// <summary>
    /// One run covers the list, detail, search, downloads, a server error and a changed catalogue.
    /// The steps build on each other, so a step moved or dropped changes the screen the later ones
    /// start from.
    /// </summary>
    [SkippableFact]
    public async Task MainPaths_ClickedThroughInTheWindow_ShowTheRightScreens()
    {
        // Comes first, so that a machine without Xvfb skips the test before folders, files or a
        // server exist.
        Requires.Xvfb();
        using var site = new TempFolder("menu-site");
        using var work = new TempFolder("menu-run");
        WriteCatalogue(site);
        // Started once the catalogue is on disk. Being declared last it is disposed first, so the
        // server stops before the folder it serves is removed.
        await using var server = await DemoServerHost.StartAsync(site.Path);

        // Script, cues and assertions all build their paths here, so a dump is read back from the
        // very path the script was given.
        string F(string name) => Path.Combine(work.Path, name);
        // In this raw string the plain quotes belong to the script and only the braces are filled
        // in; the indentation of the closing quotes is stripped from every line.
        string script = $"""
            expect-no-text "Travel the world in 360°" 20
            expect-state MenuScreen1
            shot {F("main.png")}
            dump {F("main.json")}
            click "City walks"
            expect-text "{Rome}"
            wait 0.5
            shot {F("category.png")}
            dump {F("category.json")}
            click "{Rome}"
            expect-state MenuScreen2
            expect-text "Visit Rome"
            wait 0.6
            shot {F("detail.png")}
            dump {F("detail.json")}
            click Back
            expect-state MenuScreen1
            expect-text "{Rome}"
            click "Café terraces of Montmartre"
            expect-state MenuScreen2
            expect-text "Café terraces of Montmartre"
            click Home
            expect-state MenuScreen1
            click Search
            type Italy
            expect-text "Filtering by: Italy"
            dump {F("search-tag.json")}
            key Escape
            wait 0.2
            dump {F("search-after-escape.json")}
            click "Close search"
            expect-text "Coasts & islands"
            click Search
            type dawn
            expect-text "Filtering by: dawn"
            wait 0.2
            shot {F("search.png")}
            dump {F("search-name.json")}
            click "Close search"
            expect-text "Coasts & islands"
            dump {F("cancelled.json")}
            click Search
            type snorkelling
            expect-text "No media tagged “snorkelling”"
            dump {F("search-none.json")}
            click "Close search"
            expect-text "Coasts & islands"
            click Search
            type dawn
            expect-text "Filtering by: dawn"
            key Tab
            key Enter
            expect-state MenuScreen2
            expect-text "Visit Rome"
            click Home
            expect-state MenuScreen1
            click Menu
            wait 0.4
            click Downloads
            expect-state DownloadPanel
            wait 0.3
            shot {F("downloads.png")}
            dump {F("downloads.json")}
            click Back
            expect-state MenuScreen1
            click "Coasts & islands"
            expect-text "{Bergen}"
            wait 0.2
            dump {F("ready-server-error.json")}
            wait 0.6
            click "{Bergen}"
            expect-state MenuScreen2
            dump {F("server-error.json")}
            back
            expect-state MenuScreen1
            # the return to the list fetches the master file again (still the error): let it end first
            wait 1.5
            dump {F("ready-catalogue-change.json")}
            wait 0.6
            click "{Bergen}"
            expect-text "Fresh places to explore"
            wait 0.2
            shot {F("updated.png")}
            dump {F("updated.json")}
            quit
            """;
        File.WriteAllText(F("script.txt"), script);

        // Rows shown in one frame are laid out in the next; the short waits let a click find them in place.
        // The script marks the moments when the server must change by writing these dumps.
        var cues = new Dictionary<string, Action>
        {
            [F("ready-server-error.json")] = () => server.Faults.SetStatus("/" + DemoCatalogue.MasterFileName, 500),
            [F("ready-catalogue-change.json")] = () =>
            {
                // Lifts the status 500 set by the first cue, which would otherwise keep the
                // changed master file from the app.
                server.Faults.Reset();
                // Starts from a freshly built master text and rewrites only the master file; the
                // version file stays as WriteCatalogue left it.
                File.WriteAllText(Path.Combine(site.Path, DemoCatalogue.MasterFileName), WithoutItem(MasterText(), "bergen-floyen"));
            },
        };
        // The cue keys must be exactly the paths the script dumps to, which holds because both
        // come from F.
        var exit = await RunAppAsync(["--server", server.BaseAddress, "--data-dir", F("data"), "--script", F("script.txt")], cues);
        // Checked before any dump is opened, so a run that broke off is reported with the app's
        // log and not as a missing file.
        Assert.True(exit.ExitCode == 0, $"the app exited with {exit.ExitCode}:\n{exit.Log}");

        // The main list: four closed categories, no media, the search button.
        var main = ScreenDump.Read(F("main.json"));
        Assert.Equal("MenuScreen1", main.AppState);
        Assert.Equal(CategoryNames, main.ListButtons());
        Assert.Contains(main.Widgets, w => w.Kind == "button" && w.Tooltip == "Search");
        // One closed folder for each of the four categories; an open one shows "folder-open"
        // instead, as the next dump checks.
        Assert.Equal(4, main.Widgets.Count(w => w.Kind == "image" && w.Text == "folder"));
        var mainShot = Load(F("main.png"));
        var firstRow = main.Button("City walks");
        // A fixed point, valid only for the portrait window and a list short enough to end above
        // it. The dimming check further down samples the same point.
        AssertNear(Theme.Background, AtPoint(mainShot, 270, 940), "the page under the list");
        AssertNear(Theme.Surface, AtPoint(mainShot, 300, 4), "the header");
        // Measured from the row's own rectangle in the dump, so the sample follows the row if the
        // layout above it moves.
        AssertNear(Theme.Surface, AtPoint(mainShot, firstRow.X + firstRow.Width - 60, firstRow.Y + 6), "a category row");
        var folder = main.Widgets.First(w => w.Kind == "image" && w.Text == "folder");
        // The expected colour is the accent moved 30 % of the way to the surface colour, sampled
        // 70 % down the icon.
        AssertNear(Theme.Accent.Lerp(Theme.Surface, 0.3f), AtPoint(mainShot, folder.CentreX, folder.Y + (folder.Height * 0.7)), "the folder icon");

        // An open category shows its items, in the catalogue's order, right under it.
        var category = ScreenDump.Read(F("category.json"));
        // The comparison is by position: four items stand between "City walks" and the next
        // category, and the other three categories stay closed.
        Assert.Equal(["City walks", Rome, "Café terraces of Montmartre", "Zürich old town", "Charles Bridge, Prague", "Coasts & islands", "Mountains & nature", "Stereo 3D"], category.ListButtons());
        Assert.Contains(category.Widgets, w => w.Kind == "image" && w.Text == "folder-open");
        Assert.Contains(category.Widgets, w => w.Kind == "image" && w.Text == "chevron-down");
        var romeRow = category.Button(Rome);
        // Index 0 ties this to Rome being the first item in the catalogue, whose thumbnail is
        // painted (60, 90, 120). The wider tolerance leaves room for what JPEG coding does to the
        // colour.
        AssertNear(ThumbnailColour(0), AtPoint(Load(F("category.png")), romeRow.X + 120, romeRow.Y + 30), "Rome's thumbnail", tolerance: 16);

        // The detail screen of the chosen media.
        var detail = ScreenDump.Read(F("detail.json"));
        Assert.Equal("MenuScreen2", detail.AppState);
        Assert.Contains(detail.Widgets, w => w.Kind == "label" && w.Text == Rome);
        Assert.Contains(detail.Widgets, w => w.Kind == "label" && w.Text == "0:08");
        foreach (var name in new[] { "View in VR", "Magic window", "Download", "Back", "Home", "Open link" })
        {
            // A button may carry its name as text or only as a tooltip, so either counts; it must
            // also be interactable, not merely drawn.
            Assert.Contains(detail.Widgets, w => w.Kind == "button" && w.Interactable && (w.Text == name || w.Tooltip == name));
        }

        // A one-line link is as tall as one line of the real font and its padding, not two.
        var link = detail.Button("Open link");
        var linkLabel = detail.Widgets.First(w => w.Kind == "label" && w.Path.Contains("LinkButton", StringComparison.Ordinal));
        Assert.InRange(link.Height, 30, 50);
        // Equal to one decimal place: the label fills the whole height of its button.
        Assert.Equal(link.Height, linkLabel.Height, 1);
        var vr = detail.Button("View in VR");
        AssertNear(Theme.Accent, AtPoint(Load(F("detail.png")), vr.X + vr.Width - 12, vr.Y + (vr.Height / 2)), "the VR button");

        // Search by a tag and by a word of a name: a flat list of the matches, no categories.
        var byTag = ScreenDump.Read(F("search-tag.json"));
        // Sorted before comparing, so the order of the matches is left open; the expected names
        // must then stand in ordinal order, "R" before "T". Neither name contains "Italy", so a
        // search by name alone would fail here.
        Assert.Equal([Rome, TreCime], byTag.ListButtons().Order(StringComparer.Ordinal));
        var afterEscape = ScreenDump.Read(F("search-after-escape.json"));
        Assert.Equal("MenuScreen1", afterEscape.AppState);
        // Escape was pressed between the two dumps, and the filter must outlive it; the script
        // ends the search with "Close search".
        Assert.Contains(afterEscape.Widgets, w => w.Kind == "label" && w.Text == "Filtering by: Italy");
        var byName = ScreenDump.Read(F("search-name.json"));
        Assert.Equal([Rome], byName.ListButtons());
        var none = ScreenDump.Read(F("search-none.json"));
        // A search without a match leaves the list empty instead of falling back to the
        // categories, and still names its filter.
        Assert.Empty(none.ListButtons());
        Assert.Contains(none.Widgets, w => w.Kind == "label" && w.Text == "Filtering by: snorkelling");
        var cancelled = ScreenDump.Read(F("cancelled.json"));
        // "City walks" was opened early in the run, so matching just the four names also shows
        // that it is closed again.
        Assert.Equal(CategoryNames, cancelled.ListButtons());
        Assert.DoesNotContain(cancelled.Widgets, w => w.Text.StartsWith("Filtering by:", StringComparison.Ordinal));

        // The downloads panel, empty, over the main screen.
        var downloads = ScreenDump.Read(F("downloads.json"));
        Assert.Equal("DownloadPanel", downloads.AppState);
        Assert.Contains(downloads.Widgets, w => w.Kind == "label" && w.Text == "Downloads");
        Assert.Contains(downloads.Widgets, w => w.Kind == "label" && w.Text.StartsWith("Nothing downloaded yet.", StringComparison.Ordinal));
        AssertNear(Theme.Background, AtPoint(Load(F("downloads.png")), 270, 940), "the downloads page");

        // The server's error leaves the catalogue in use, so the item opens; the changed catalogue brings its message.
        var serverError = ScreenDump.Read(F("server-error.json"));
        // Dumped while the master file was answered with status 500: the item opened all the same,
        // and neither error message is on screen.
        Assert.Equal("MenuScreen2", serverError.AppState);
        Assert.DoesNotContain(serverError.Widgets, w => w.Text is "Can't reach Veltaro" or "Catalogue unavailable");
        var updatedShot = Load(F("updated.png"));
        AssertNear(Theme.SurfaceRaised, AtPoint(updatedShot, 60, 560), "the message card");
        // The first screenshot had the plain background colour at this point, so anything darker
        // here comes from the layer under the message.
        Assert.True(Brightness(AtPoint(updatedShot, 270, 940)) < Brightness(Theme.Background), "the screen behind the message is dimmed");
        var updated = ScreenDump.Read(F("updated.json"));
        Assert.Equal("MenuScreen1", updated.AppState);
        // The second click on Bergen must not open it: the state is still the list, and the item
        // has gone from the widgets.
        Assert.DoesNotContain(updated.Widgets, w => w.Text == Bergen);
    }

    /// <summary>
    /// Takes the same list through a wide window and back to portrait in one run. "City walks" is
    /// clicked only once, so the final dump also shows that the category stays open through the
    /// detail screen and both changes of size.
    /// </summary>
    [SkippableFact]
    public async Task WideWindow_ShowsTheMediaAsCardsInColumns_AndThePictureBesideTheText_PortraitAgainAfter()
    {
        Requires.Xvfb();
        using var site = new TempFolder("wide-site");
        using var work = new TempFolder("wide-run");
        WriteCatalogue(site);
        await using var server = await DemoServerHost.StartAsync(site.Path);

        // F11 makes the window as large as the virtual screen, 1600 × 900; F11 again gives the portrait window back.
        string F(string name) => Path.Combine(work.Path, name);
        string script = $"""
            expect-no-text "Travel the world in 360°" 20
            key F11
            wait 0.5
            click "City walks"
            expect-text "Zürich old town"
            wait 0.5
            shot {F("wide.png")}
            dump {F("wide.json")}
            click "Zürich old town"
            expect-state MenuScreen2
            expect-text "Zürich Tourism"
            wait 0.5
            shot {F("wide-detail.png")}
            dump {F("wide-detail.json")}
            back
            expect-state MenuScreen1
            key F11
            wait 0.5
            shot {F("portrait.png")}
            dump {F("portrait.json")}
            quit
            """;
        File.WriteAllText(F("script.txt"), script);
        // No cues, as the server stays unchanged here. The screen size is width, height and colour
        // depth, and the pixel limits below are chosen for its 1600 px width.
        var exit = await RunAppAsync(["--server", server.BaseAddress, "--data-dir", F("data"), "--script", F("script.txt")], [], "1600x900x24");
        Assert.True(exit.ExitCode == 0, $"the app exited with {exit.ExitCode}:\n{exit.Log}");

        // The order counts twice: it is the order on screen, and the position of each name is the
        // number of its thumbnail colour.
        string[] cityWalks = [Rome, "Café terraces of Montmartre", "Zürich old town", "Charles Bridge, Prague"];
        string[] open = ["City walks", .. cityWalks, "Coasts & islands", "Mountains & nature", "Stereo 3D"];

        // Wide: the category's media side by side, each card at least 280 px wide and showing its own
        // thumbnail large; the categories span the window.
        var wide = ScreenDump.Read(F("wide.json"));
        Assert.Equal(open, wide.ListButtons());
        var wideShot = Load(F("wide.png"));
        var cards = cityWalks.Select(wide.Button).ToList();
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            Assert.True(card.Width >= 280, $"{card} is {card.Width} px wide");
            // Each card is held against the first one, so all four must share one row; four cards
            // of the least width take 1120 of the 1600 px.
            Assert.Equal(cards[0].Y, card.Y, 1);
            if (i > 0)
            {
                Assert.True(card.X > cards[i - 1].X + cards[i - 1].Width, $"{card} is not right of {cards[i - 1]}");
            }

            // Sampled three quarters across and 30 % down the card, so the picture has to reach
            // well to the right, unlike the small one in a portrait row.
            AssertNear(ThumbnailColour(i), AtPoint(wideShot, card.X + (card.Width * 0.75), card.Y + (card.Height * 0.3)), $"the thumbnail of card {i}", tolerance: 16);
        }

        var city = wide.Button("City walks");
        Assert.True(city.Width > 1500, $"the category row is {city.Width} px wide");
        // Looks 12 px past the last card's right edge, where the page itself must show.
        AssertNear(Theme.Background, AtPoint(wideShot, cards[^1].X + cards[^1].Width + 12, cards[0].Y + 40), "the page right of the last card");

        // The detail screen: its picture at the left, the title and the same buttons beside it.
        var detail = ScreenDump.Read(F("wide-detail.json"));
        Assert.Equal("MenuScreen2", detail.AppState);
        var vr = detail.Button("View in VR");
        var title = detail.Widgets.First(w => w.Kind == "label" && w.Text == "Zürich old town");
        foreach (var name in new[] { "View in VR", "Magic window", "Download", "Back", "Home", "Open link" })
        {
            Assert.Contains(detail.Widgets, w => w.Kind == "button" && w.Interactable && (w.Text == name || w.Tooltip == name));
        }

        var detailShot = Load(F("wide-detail.png"));
        // 800 is half of the window's width, so both the title and the button must start in the
        // right half.
        Assert.True(title.X > 800 && vr.X > 800, $"the text starts at {title.X}, the VR button at {vr.X}");
        Assert.True(title.Y < 200 && vr.Y < 300, "the text stands at the top, beside the picture");
        // This point lies in the left half. "Zürich old town" has index 2, which gives (134, 196,
        // 178).
        AssertNear(ThumbnailColour(2), AtPoint(detailShot, 500, 250), "the picture at the left", tolerance: 16);
        AssertNear(Theme.Accent, AtPoint(detailShot, vr.X + vr.Width - 12, vr.Y + (vr.Height / 2)), "the VR button");

        // Portrait again: rows under each other, as before.
        var portrait = ScreenDump.Read(F("portrait.json"));
        Assert.Equal("MenuScreen1", portrait.AppState);
        Assert.Equal(open, portrait.ListButtons());
        Assert.True(portrait.Button("City walks").Width < 600, "the window is portrait again");
        var rows = cityWalks.Select(portrait.Button).ToList();
        Assert.All(rows, r => Assert.Equal(rows[0].X, r.X, 1));
        // Pairs each row with the one after it, three pairs for four rows; each must start at or
        // below the bottom of the one before.
        Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.Second.Y >= p.First.Y + p.First.Height, $"{p.Second} is not under {p.First}"));
        var portraitShot = Load(F("portrait.png"));
        AssertNear(ThumbnailColour(0), AtPoint(portraitShot, rows[0].X + 120, rows[0].Y + 30), "Rome's row thumbnail", tolerance: 16);
        AssertNear(Theme.SurfaceRaised, AtPoint(portraitShot, rows[0].X + rows[0].Width - 30, rows[0].Y + 20), "Rome's row", tolerance: 16);
    }

    /// <summary>Runs the app on an X server of its own with a screen of the given size, acting on the cues as they come.</summary>
    private async Task<AppExit> RunAppAsync(IReadOnlyList<string> appArguments, Dictionary<string, Action> cues, string screen = "1280x1024x24")
    {
        // Lives as long as this call, so each run can choose its own screen size and the display
        // is closed only after the app has ended.
        using var display = VirtualDisplay.WithScreen(screen);
        var exit = await AppProcess.RunAsync(new AppRun(display.Display, appArguments) { Cues = AppRun.Acting(cues), Limit = RunLimit });
        // Written before the caller looks at the exit code, so the time is in the output of a
        // failed run too.
        output.WriteLine($"The app ran {exit.Ran.TotalSeconds:0.0} s.");
        return exit;
    }

    /// <summary>
    /// Built anew from the demo content on each call, so the cue never depends on what is on disk
    /// at that moment.
    /// </summary>
    private static string MasterText() => Encoding.UTF8.GetString(MasterFileWriter.Master(DemoContent.Categories, DemoContent.Items));

    /// <summary>
    /// Takes the item out of both places that mention it, the item list and the categories' id
    /// lists, so that no category points to a missing item.
    /// </summary>
    private static string WithoutItem(string master, string id)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(master)!.AsObject();
        var items = root["Items"]!.AsArray();
        // First throws when no item has the id, so a renamed id cannot pass as an unchanged
        // catalogue. Remove needs the node found in this very array.
        items.Remove(items.First(i => (string?)i!["UniqueID"] == id));
        foreach (var c in root["Categories"]!.AsArray())
        {
            var ids = c!["ItemIDs"]!.AsArray();
            // A category without the id yields null and is left alone. The search is over before
            // the removal, so the array is not changed while it is being read.
            if (ids.FirstOrDefault(x => (string?)x == id) is { } found)
            {
                ids.Remove(found);
            }
        }

        return root.ToJsonString();
    }

    /// <summary>The demo catalogue's master and version files, with a small plain thumbnail for every entry.</summary>
    private static void WriteCatalogue(TempFolder site)
    {
        site.Write(DemoCatalogue.MasterFileName, MasterText());
        site.Write(DemoCatalogue.VersionFileName, MasterFileWriter.Version());
        var codec = new Veltaro.Desktop.Platform.StbImageCodec();
        // Runs on from the items into the categories, so item i has colour i and the categories'
        // colours follow after the last item.
        int n = 0;
        foreach (var path in DemoContent.Items.Select(i => i.ThumbnailPath).Concat(DemoContent.Categories.Select(c => c.ThumbnailPath)))
        {
            var picture = new Picture(160, 80);
            // For example, n = 1 gives (97, 143, 149) and n = 3 gives (171, 129, 207). The
            // remainders keep every channel at 219 or less, so the byte casts lose nothing.
            var colour = ThumbnailColour(n);
            // Four bytes a pixel, red, green, blue and an opaque alpha: 160 × 80 pixels make
            // 12,800 passes.
            for (int p = 0; p < picture.Pixels.Length; p += 4)
            {
                (picture.Pixels[p], picture.Pixels[p + 1], picture.Pixels[p + 2], picture.Pixels[p + 3]) = (colour.R, colour.G, colour.B, 255);
            }

            site.Write(path, codec.EncodeJpeg(picture, 90));
            n++;
        }
    }

    /// <summary>The plain colour of the n-th thumbnail written (items first, in catalogue order).</summary>
    private static Color ThumbnailColour(int n) => new((byte)(60 + (n * 37 % 160)), (byte)(90 + (n * 53 % 120)), (byte)(120 + (n * 29 % 100)));
}
