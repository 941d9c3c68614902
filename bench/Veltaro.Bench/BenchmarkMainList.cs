using System.Collections;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Veltaro.App.App;
using Veltaro.App.Scene;
using Veltaro.Engine;
using Veltaro.Engine.Testing;

namespace Veltaro.Bench;

/// <summary>
/// Rebuilding the main list of a 1,000-item catalogue (50 categories of 20) on the real scene with fakes:
/// each step of the list-building routine, and the assembly that precedes it in the frame the changed
/// master text arrives. Every step runs inside one frame, so each must stay well inside 16 ms.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(5)]
[IterationCount(40)]
public class BenchmarkMainList
{
    public const int ItemCount = 1000;
    public const int CategoryCount = 50;
    private const string Server = "http://127.0.0.1:8080/catalogue";

    private World world = null!;
    private FakePlatform fakes = null!;
    private SceneRefs refs = null!;
    private IEnumerator? routine;
    private string master = "";
    private bool changed;

    /// <summary>
    /// Whether every item's thumbnail is already stored in the data folder, as on every start after the
    /// first: the button step then reads and decodes the stored files (320×160 JPEG) as it fills the buttons.
    /// </summary>
    [Params(false, true)]
    public bool StoredThumbnails { get; set; }

    /// <summary>
    /// A catalogue of <paramref name="itemCount"/> items with every key, in <paramref name="categoryCount"/>
    /// categories of equal size; a single category without a name makes the list flat (every item shown).
    /// </summary>
    public static string Master(int itemCount = ItemCount, int categoryCount = CategoryCount, bool namedCategories = true)
    {
        var text = new StringBuilder("{\"Categories\": [");
        for (int c = 0; c < categoryCount; c++)
        {
            string name = namedCategories ? $"Region {c} – coast and towns" : "";
            text.Append(c == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"UniqueID\": \"cat-{c}\", \"videoName\": \"{name}\", \"shortThumbnailUrl\": \"thumbs/cat-{c}.jpg\", \"ItemIDs\": [");
            for (int k = 0; k < itemCount / categoryCount; k++)
            {
                text.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"\"item-{(c * (itemCount / categoryCount)) + k}\"");
            }

            text.Append("]}");
        }

        text.Append("], \"Items\": [");
        for (int i = 0; i < itemCount; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""
                {"UniqueID": "item-{{i}}", "videoName": "Old harbour walk number {{i}} at dawn, with a rather long name", "mp4Url": "media/{{i}}-4k.mp4",
                 "mp4Url2K": "media/{{i}}-2k.mp4", "streamUrl": "media/{{i}}-2k.mp4", "shortThumbnailUrl": "thumbs/{{i}}.jpg", "runtime": "{{i % 9}}:{{i % 60:D2}}",
                 "link": {"url": "https://veltaro.invalid/{{i}}", "text": "More about it"}, "videoOrImage": "{{(i % 4 == 0 ? "image" : "video")}}",
                 "versionNumber": "1.{{i % 5}}", "tags": "Europe,Coast,Region {{i % 50}}", "stereopacking": "{{(i % 3 == 0 ? "TopBottom" : "")}}"}
                """);
        }

        return text.Append("]}").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        fakes = FakePlatform.Create(() => world.Time, () => world.FrameCount);
        world.Platform = fakes.Services with { Images = new Veltaro.Desktop.Platform.StbImageCodec() };
        master = Master();
        fakes.Http.On(Server + "/ping", FakeHttpResponse.Status(204));
        fakes.Http.On(Server + "/master.json?version=1.0.0", FakeHttpResponse.Text(master));
        refs = AppScene.Build(world, AppSettings.ForServer(Server));
        if (!world.StepUntil(() => refs.gameManager.initialCheckCompleted && !refs.splashScreen.activeSelf && refs.gameManager.videoDataList.Count == ItemCount, maxSeconds: 20))
        {
            throw new InvalidOperationException("the app did not start on the catalogue");
        }

        // Past the thumbnail routine (one a frame) and the first list, so only the rebuilds are measured.
        world.StepFrames(ItemCount + 10);
        if (StoredThumbnails)
        {
            var codec = new Veltaro.Desktop.Platform.StbImageCodec();
            var picture = new Veltaro.Engine.Graphics.Picture(320, 160);
            for (int p = 0; p < picture.Pixels.Length; p++)
            {
                picture.Pixels[p] = (byte)((p * 7) ^ (p >> 9));
            }

            byte[] jpeg = codec.EncodeJpeg(picture, 85);
            foreach (var entry in refs.gameManager.videoDataList)
            {
                File.WriteAllBytes(Path.Join(fakes.App.PersistentDataPath, entry.encodedVideoName + "ShortThumbnail.jpg"), jpeg);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fakes.Dispose();

    // Rebuilds come seconds apart at the least (the next answer of the server), so the cache write of the
    // previous one has landed before the next begins.
    [IterationSetup(Target = nameof(AssembleChangedText))]
    public void LetTheLastWriteLand()
    {
        world.MakeCurrent();
        refs.gameManager.Store.FlushCacheWrites();
    }

    /// <summary>A changed master text, as the backend hands it over: read, assembled, the cache file handed to its writer, old buttons dropped.</summary>
    [Benchmark]
    public int AssembleChangedText()
    {
        V_GameManager game = refs.gameManager;
        game.VeltaroDataJson = NextText();
        game.populateVideoDataListFromMetaDataOnline();
        return game.videoDataList.Count;
    }

    [IterationSetup(Target = nameof(BuildButtonsStep))]
    public void PrepareRebuild()
    {
        AssembleChangedText();
        LetTheLastWriteLand();
        world.Step(1.0 / 60);
        routine = refs.menus.populateMainMenuButtons();
        routine.MoveNext();
    }

    /// <summary>
    /// The first step of the list-building routine after its end-of-frame wait: the buttons it makes
    /// before its share of the frame is spent (the other steps are alike, the last one also marks the
    /// downloaded items). The steps of a rebuild in the real app: <c>bench/list-rebuild.sh</c>.
    /// </summary>
    [Benchmark]
    public bool BuildButtonsStep() => routine!.MoveNext();

    /// <summary>The master text with the first item's name changed every other time, so the cache file changes too.</summary>
    private string NextText()
    {
        changed = !changed;
        return changed ? master.Replace("walk number 0 at dawn", "walk number 0 at dusk", StringComparison.Ordinal) : master;
    }
}
