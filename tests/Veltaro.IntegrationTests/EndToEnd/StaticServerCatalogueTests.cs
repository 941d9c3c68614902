/*
 * Drives the built app with text scripts and judges it by what it leaves behind: the files in its
 * data folder, its screen dumps and its log. Master yields the one good catalogue text and,
 * spoiled or cut, most of the broken ones, so the served file, the cues and the expected values
 * all rest on the same three items. A dump that a script writes to a cue path is the signal on
 * which the test swaps the served master file or takes a copy of the cache. The three runs depend
 * on their order, because each one starts from the data folder that the one before it left.
 */
using System.Text;
using System.Text.Json;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Downloads;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.EndToEnd;

/// <summary>
/// The built app in a real window against a catalogue folder served by plain nginx (no endpoint of its
/// own, only files), over three runs on one data folder: a first start with no server, a start online
/// that builds and caches the catalogue and then meets every kind of broken master file, and a restart
/// with the server gone that builds the same list from the cache.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class StaticServerCatalogueTests(VirtualDisplay screen, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Scripts wait for this text to disappear, which is how they tell that the start screen is
    /// over before they click anything.
    /// </summary>
    private const string Splash = "Travel the world in 360°";
    private const string Unreachable = "Can't reach Veltaro";
    /// <summary>
    /// These three names repeat the videoName values in Master and serve as click targets, expected
    /// texts and expected cache values, so a name changed in one place must be changed in the
    /// other.
    /// </summary>
    private const string Porto = "Porto riverside";
    private const string Alfama = "Lisbon – Alfama at noon";
    private const string Azores = "Azores cliffs";
    /// <summary>
    /// Compared with whole files as a string, so even a different space or a trailing line break in
    /// the written file fails the test.
    /// </summary>
    private const string EmptyForm = "{\"Items\": []}";

    /// <summary>
    /// The sequence comparison checks order as well as names: a key that is added, dropped or moved
    /// in a cache record fails. Categories and items are held to the same list.
    /// </summary>
    private static readonly string[] CacheKeys =
        ["UniqueID", "videoName", "shortThumbnailPath", "runtime", "link", "versionNumber", "mediaTags", "isItVideo", "stereo", "itemIDs"];

    /// <summary>Master texts that are not a catalogue, each served after the good one.</summary>
    private static readonly (string Kind, string Text)[] BadMasters =
    [
        ("not JSON", "<html><body>502 Bad Gateway</body></html>"),
        ("cut short", Master()[..(Master().Length / 2)]),
        ("wrong shape", """{"Categories": {"UniqueID": "cat-towns"}, "Items": []}"""),
        ("no Items key", """{"Categories": []}"""),
        ("item without versionNumber", Master(item => item.Remove("versionNumber"))),
        ("item without UniqueID", Master(item => item.Remove("UniqueID"))),
        ("version that does not parse", Master(item => item["versionNumber"] = "1.x")),
        ("wrong type", Master(item => item["videoName"] = 42)),
    ];

    [SkippableFact]
    public async Task StaticFolder_BuildsAndCaches_RefusesBrokenMasters_AndRestartsOfflineFromTheCache()
    {
        Requires.Xvfb();
        Requires.Nginx();
        using var site = new TempFolder("e2e-site");
        using var work = new TempFolder("e2e-run");
        string data = Path.Combine(work.Path, "data");
        // Builds the path used both in the script text and as the cue's dictionary key. The two
        // must be the same string, or the dump would appear without its action running.
        string F(string name) => Path.Combine(work.Path, name);
        WriteCatalogue(Path.Combine(site.Path, "catalogue"));

        // 1. A first start with no server: the three files in their empty forms, the server message.
        string offlineFirst = work.Write("first.txt", $"""
            expect-text "{Unreachable}" 20
            expect-no-text "{Splash}" 20
            quit
            """);
        // The data folder has not been created by the test at this point, so this run also shows
        // that the app makes it and its files by itself.
        var first = await RunAsync(["--server", "http://127.0.0.1:1", "--data-dir", data, "--script", offlineFirst]);
        Assert.True(first.ExitCode == 0, first.Log);
        Assert.Equal(EmptyForm, File.ReadAllText(Path.Combine(data, "CacheDataList.txt")));
        Assert.Equal(EmptyForm, File.ReadAllText(Path.Combine(data, "DownloadedVideosData.txt")));
        using (var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "UserPreferences.txt"))))
        {
            // Fails on no record as well as on two or more, and otherwise returns the only one.
            var record = Assert.Single(preferences.RootElement.GetProperty("Items").EnumerateArray());
            Assert.Equal(["mediaQualitySetting", "downloadMigrationCompleted"], record.EnumerateObject().Select(p => p.Name));
            Assert.Equal("High", record.GetProperty("mediaQualitySetting").GetString());

            // Created with the flag false; the download matching of the first answer, which has run, sets it.
            Assert.True(record.GetProperty("downloadMigrationCompleted").GetBoolean());
        }

        // 2. Online: the catalogue is built and cached; then every broken master text in turn, each met by a
        // pre-action check (a click on a media), which must refuse it and keep the catalogue and the cache; the
        // media opens on the catalogue in use, as the server did answer.
        var served = await NginxServer.StartAsync(site.Path);
        Assert.NotNull(served);
        // The catalogue sits one folder below the server root, so the relative addresses in the
        // master file have to be resolved against this base and not against the root.
        string serverBase = served!.BaseAddress + "/catalogue";
        string masterPath = Path.Combine(site.Path, "catalogue", "master.json");
        // A raw string drops the line break before its closing quotes. The empty last line
        // therefore supplies the break that keeps the next appended block from running on from the
        // dump command.
        var script = new StringBuilder($"""
            expect-no-text "{Splash}" 20
            click "Old towns"
            expect-text "{Porto}"
            wait 0.3
            click "Coasts"
            expect-text "{Azores}"
            wait 1
            dump {F("online.json")}

            """);
        var cues = new Dictionary<string, Action>();
        // Filled by the cues in the order they fire, and judged only after the run has ended.
        var cacheSeen = new List<(string Kind, byte[] Cache)>();
        byte[]? cacheBuilt = null;
        for (int i = 0; i < BadMasters.Length; i++)
        {
            // Declared inside the loop so that each pair of cue actions captures its own kind and
            // text. Variables shared by the rounds would leave every action with the last broken
            // text.
            var (kind, text) = BadMasters[i];
            string cue = F($"bad-{i}.json");
            cues[cue] = () =>
            {
                // Only the first round reads the file, and it does so before the first broken text
                // is written, so the reference copy comes from the good master alone. Swapping
                // these two statements would let a broken text influence the reference.
                cacheBuilt ??= File.ReadAllBytes(Path.Combine(data, "CacheDataList.txt"));
                File.WriteAllText(masterPath, text);
            };
            // The path is worked out now, while i still has this round's value; only the reading
            // of the cache waits for the dump.
            cues[F($"after-{i}.json")] = () => cacheSeen.Add((kind, File.ReadAllBytes(Path.Combine(data, "CacheDataList.txt"))));
            // One round per broken text. The 0.4 s wait leaves the cue time to write the text
            // before the click makes the app check the master again. The closing dump comes only
            // after the return to the list, so the cache is copied once the app has dealt with
            // that text. The empty last line again separates the blocks.
            script.Append($"""
                # {kind}
                dump {cue}
                wait 0.4
                click "{Porto}"
                expect-state MenuScreen2
                expect-no-text "{Unreachable}"
                back
                expect-state MenuScreen1
                expect-text "{Azores}"
                wait 0.2
                dump {F($"after-{i}.json")}

                """);
        }

        // The good text again, byte for byte: the check passes and the detail screen opens.
        cues[F("restored.json")] = () => File.WriteAllText(masterPath, Master());
        // The text "About Porto" is the link text of the first item in Master, so finding it shows
        // that the detail screen was filled from the right record.
        script.Append($"""
            dump {F("restored.json")}
            wait 0.4
            click "{Porto}"
            expect-state MenuScreen2
            expect-text "About Porto"
            quit
            """);
        File.WriteAllText(F("online.txt"), script.ToString());
        AppExit online;
        try
        {
            // The limit is above the default 60 s because all eight broken texts are met in this
            // single run; their fixed waits alone add up to 8 × 0.6 = 4.8 s, besides the screen
            // changes.
            online = await RunAsync(["--server", serverBase, "--data-dir", data, "--script", F("online.txt")], cues, TimeSpan.FromSeconds(90));
        }
        finally
        {
            // Stops the server even when the run throws. It is also what makes the third run an
            // offline one, since that run is given the same address.
            await served.DisposeAsync();
        }

        Assert.True(online.ExitCode == 0, online.Log);
        Assert.Equal([Porto, Alfama, Azores], ScreenDump.Read(F("online.json")).ListButtons().Where(t => t is not "Old towns" and not "Coasts"));
        // The full list with its category buttons, which shows each category directly followed by
        // its own members; the line above looks at the media alone.
        Assert.Equal(["Old towns", Porto, Alfama, "Coasts", Azores], ScreenDump.Read(F("online.json")).ListButtons());
        AssertCacheFollowsTheRecordFormat(File.ReadAllText(Path.Combine(data, "CacheDataList.txt")));
        Assert.Equal(EmptyForm, File.ReadAllText(Path.Combine(data, "DownloadedVideosData.txt")));
        // The names come from the UniqueID and not from the title or the address: the space in
        // "porto riverside" becomes "+", and the slash in "lisbon/alfama" becomes "perc2f", so an
        // identity cannot introduce a subfolder.
        foreach (string stored in new[] { "porto+riversideShortThumbnail.jpg", "lisbonperc2falfamaShortThumbnail.jpg", "azores-cliffsShortThumbnail.jpg" })
        {
            // Length throws for a file that does not exist, so a missing thumbnail fails the test
            // just as an empty one does.
            Assert.True(new FileInfo(Path.Combine(data, stored)).Length > 0, $"{stored} was not stored");
        }

        Assert.NotNull(cacheBuilt);
        // Proves that each round's second cue ran, once and in script order. Without this check
        // the loop below would pass on an empty list.
        Assert.Equal(BadMasters.Select(b => b.Kind), cacheSeen.Select(c => c.Kind));
        foreach (var (kind, cache) in cacheSeen)
        {
            Assert.True(cache.AsSpan().SequenceEqual(cacheBuilt), $"the cache changed after a master text with {kind}");
        }

        Assert.True(File.ReadAllBytes(Path.Combine(data, "CacheDataList.txt")).AsSpan().SequenceEqual(cacheBuilt), "the cache changed after the good text came back");
        // Ties the test to the wording of the app's log. The count is a lower bound, so a text
        // that is refused more than once still passes, while fewer than eight refusals fail.
        int refusals = online.Log.Split('\n').Count(l => l.Contains("The master file was refused", StringComparison.Ordinal));
        Assert.True(refusals >= BadMasters.Length, $"{refusals} refusals logged for {BadMasters.Length} broken texts:\n{online.Log}");

        // 3. The server gone: the same list, built from the cache and the stored thumbnails.
        string restart = work.Write("restart.txt", $"""
            expect-no-text "{Splash}" 20
            click "Old towns"
            expect-text "{Porto}"
            wait 0.3
            click "Coasts"
            expect-text "{Azores}"
            wait 0.5
            dump {F("offline.json")}
            quit
            """);
        var offline = await RunAsync(["--server", serverBase, "--data-dir", data, "--script", restart]);
        Assert.True(offline.ExitCode == 0, offline.Log);
        // Compares the two dumps with each other, so order, category buttons and names must all
        // survive the way through the cache.
        Assert.Equal(ScreenDump.Read(F("online.json")).ListButtons(), ScreenDump.Read(F("offline.json")).ListButtons());
        Assert.True(File.ReadAllBytes(Path.Combine(data, "CacheDataList.txt")).AsSpan().SequenceEqual(cacheBuilt), "an offline start rewrote the cache");
    }

    /// <summary>
    /// Runs the app once on this class's display. Acting turns the plain actions into the form that
    /// AppRun takes for its cues; without cues the script simply runs through, and without a limit
    /// 60 s apply. The exit code is left for the caller to check.
    /// </summary>
    private async Task<AppExit> RunAsync(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, Action>? cues = null, TimeSpan? limit = null)
    {
        var exit = await AppProcess.RunAsync(new AppRun(screen.Display, arguments)
        {
            Cues = AppRun.Acting(cues ?? new Dictionary<string, Action>()),
            Limit = limit ?? TimeSpan.FromSeconds(60),
        });
        output.WriteLine($"The app ran {exit.Ran.TotalSeconds:0.0} s.");
        return exit;
    }

    private static void AssertCacheFollowsTheRecordFormat(string text)
    {
        Assert.False(text.StartsWith('\uFEFF'));
        // A line break followed by two spaces occurs only if the JSON was written indented.
        Assert.Contains("\n  ", text, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(["Categories", "Items"], root.EnumerateObject().Select(p => p.Name));
        var categories = root.GetProperty("Categories").EnumerateArray().ToList();
        var items = root.GetProperty("Items").EnumerateArray().ToList();
        foreach (var record in categories.Concat(items))
        {
            // Checked for both kinds of record, so a category must carry the item keys too, and an
            // item the itemIDs key.
            Assert.Equal(CacheKeys, record.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["url", "text"], record.GetProperty("link").EnumerateObject().Select(p => p.Name));
        }

        // Categories in master order, with their members; the item fields written empty.
        Assert.Equal(["cat-towns", "cat-coast"], categories.Select(c => c.GetProperty("UniqueID").GetString()));
        Assert.Equal(["Old towns", "Coasts"], categories.Select(c => c.GetProperty("videoName").GetString()));
        Assert.Equal(["porto riverside", "lisbon/alfama"], categories[0].GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["azores-cliffs"], categories[1].GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()));
        foreach (var c in categories)
        {
            // A null value would not equal the empty text here, so the fields must be present and
            // really empty. That includes the thumbnail path, although the master file gives each
            // category a thumbnail address.
            Assert.Equal(("", "", "", "", false, ""), (Text(c, "shortThumbnailPath"), Text(c, "runtime"), Text(c, "versionNumber"), Text(c, "mediaTags"), c.GetProperty("isItVideo").GetBoolean(), Text(c, "stereo")));
        }

        // Items in master order: the master file's texts unchanged, the thumbnail named from the identity.
        var expected = new[]
        {
            ("porto riverside", Porto, "porto+riversideShortThumbnail.jpg", "1:20", "https://veltaro.invalid/porto", "About Porto", "1.0", "Portugal,River", true, " TopBottom"),
            ("lisbon/alfama", Alfama, "lisbonperc2falfamaShortThumbnail.jpg", "", "", "", "2.1.3", "Portugal", false, ""),
            ("azores-cliffs", Azores, "azores-cliffsShortThumbnail.jpg", "0:45", "", "", "1.2", "", true, "sidebyside"),
        };
        // Tuples compare field by field, in the order of the expected rows. They pin down several
        // conversions: "VIDEO" counts as a video just as "video" does, "image" gives false, a
        // missing runtime, tags or stereopacking becomes empty text, and the leading space in "
        // TopBottom" is kept.
        Assert.Equal(expected, items.Select(r => (
            Text(r, "UniqueID"), Text(r, "videoName"), Text(r, "shortThumbnailPath"), Text(r, "runtime"),
            Text(r.GetProperty("link"), "url"), Text(r.GetProperty("link"), "text"), Text(r, "versionNumber"),
            Text(r, "mediaTags"), r.GetProperty("isItVideo").GetBoolean(), Text(r, "stereo"))));
        Assert.All(items, r => Assert.Equal(0, r.GetProperty("itemIDs").GetArrayLength()));

        // A missing key or a value that is not text throws here, which fails the test before any
        // comparison.
        static string Text(JsonElement e, string key) => e.GetProperty(key).GetString()!;
    }

    /// <summary>
    /// The served folder: the master file with addresses relative to itself, the version file, a thumbnail
    /// for every entry, and an empty "ping" file, which is all a plain file server needs to answer the probe.
    /// </summary>
    private static void WriteCatalogue(string folder)
    {
        // Creates the catalogue folder as well, which the writes below need.
        Directory.CreateDirectory(Path.Combine(folder, "thumbs"));
        File.WriteAllText(Path.Combine(folder, "master.json"), Master());
        File.WriteAllText(Path.Combine(folder, "version.json"), """{"recommended": "1.0.0", "required": "1.0"}""");
        File.WriteAllBytes(Path.Combine(folder, "ping"), []);
        var codec = new StbImageCodec();
        // The names must match the shortThumbnailUrl values in Master. The index only varies the
        // colour: it runs from 0 to 4, so the first channel goes from 40 to 200 and the third from
        // 200 down to 80, both within a byte.
        foreach (var (name, n) in new[] { "porto", "alfama", "azores", "cat-towns", "cat-coast" }.Select((s, i) => (s, i)))
        {
            var picture = new Picture(160, 80);
            for (int p = 0; p < picture.Pixels.Length; p += 4)
            {
                (picture.Pixels[p], picture.Pixels[p + 1], picture.Pixels[p + 2], picture.Pixels[p + 3]) = ((byte)(40 + (n * 40)), 120, (byte)(200 - (n * 30)), 255);
            }

            File.WriteAllBytes(Path.Combine(folder, "thumbs", name + ".jpg"), codec.EncodeJpeg(picture, 90));
        }
    }

    /// <summary>The good master text; <paramref name="breakFirstItem"/> spoils the first item for the broken variants.</summary>
    private static string Master(Action<System.Text.Json.Nodes.JsonObject>? breakFirstItem = null)
    {
        // Parsed afresh on each call, so what one broken variant removes or replaces cannot carry
        // over into another or into the good text.
        var root = System.Text.Json.Nodes.JsonNode.Parse("""
            {
              "Categories": [
                {"UniqueID": "cat-towns", "videoName": "Old towns", "shortThumbnailUrl": "thumbs/cat-towns.jpg", "ItemIDs": ["porto riverside", "lisbon/alfama"]},
                {"UniqueID": "cat-coast", "videoName": "Coasts", "shortThumbnailUrl": "thumbs/cat-coast.jpg", "ItemIDs": ["azores-cliffs"]}
              ],
              "Items": [
                {"UniqueID": "porto riverside", "videoName": "Porto riverside", "mp4Url": "media/porto-4k.mp4", "mp4Url2K": "media/porto-2k.mp4",
                 "streamUrl": "media/porto-2k.mp4", "shortThumbnailUrl": "thumbs/porto.jpg", "tallThumbailUrl": "thumbs/porto-tall.jpg",
                 "runtime": "1:20", "link": {"url": "https://veltaro.invalid/porto", "text": "About Porto"}, "videoOrImage": "video",
                 "versionNumber": "1.0", "tags": "Portugal,River", "stereopacking": " TopBottom", "extra": {"ignored": true}},
                {"UniqueID": "lisbon/alfama", "videoName": "Lisbon – Alfama at noon", "shortThumbnailUrl": "thumbs/alfama.jpg",
                 "urlfor360Image": "photos/alfama.jpg", "link": {"url": "", "text": ""}, "videoOrImage": "image", "versionNumber": "2.1.3", "tags": "Portugal"},
                {"UniqueID": "azores-cliffs", "videoName": "Azores cliffs", "mp4Url": "media/azores-4k.mp4", "streamUrl": "media/azores-2k.mp4",
                 "shortThumbnailUrl": "thumbs/azores.jpg", "runtime": "0:45", "link": {"url": "", "text": ""}, "videoOrImage": "VIDEO",
                 "versionNumber": "1.2", "stereopacking": "sidebyside"}
              ]
            }
            """)!.AsObject();
        if (breakFirstItem is not null)
        {
            // The first item is "porto riverside", the one the script clicks after each swap.
            breakFirstItem(root["Items"]![0]!.AsObject());
        }

        // The same input gives the same text each time, which lets the test restore the good file
        // byte for byte. The relaxed encoder leaves the dash in the Lisbon title as a plain
        // character instead of an escape sequence.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
