/*
 * Times three ways of taking in the same generated JSON text: plain deserialisation as the
 * baseline, the strict reader alone, and the strict reader followed by conversion of each category
 * and item. Setup builds the text and a cache dictionary once, and the benchmarks share them. The
 * third figure less the second is roughly the cost of conversion, cache lookups included.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Veltaro.App.Catalogue;

namespace Veltaro.Bench;

/// <summary>
/// What the strict reader and the conversion cost over a plain read, on a catalogue of 10,000 items
/// in 100 categories, half of them already in the cache.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkMasterFile
{
    /// <summary>
    /// Keep this a multiple of CategoryCount: Generate divides the two as integers, so a remainder
    /// would leave the last items in no category.
    /// </summary>
    private const int ItemCount = 10_000;
    private const int CategoryCount = 100;

    private string text = "";
    private Dictionary<string, V_CacheVideoData> cache = [];

    [GlobalSetup]
    public void Setup()
    {
        text = Generate();
        // Only even numbers, 0 to 9,998, are cached, so hits and misses alternate. Cached versions
        // are all 1.0, while Generate gives every third item 1.1: item 2 matches its record, item
        // 6 differs, item 3 has none.
        cache = Enumerable.Range(0, ItemCount / 2)
            .Select(i => new V_CacheVideoData { UniqueID = Id(i * 2), versionNumber = "1.0" })
            .ToDictionary(record => record.UniqueID!, StringComparer.Ordinal);
    }

    [Benchmark(Baseline = true)]
    public V_VideoDataListJson? PlainRead() => JsonSerializer.Deserialize(text, VeltaroJsonContext.Default.V_VideoDataListJson);

    /// <summary>The reader alone, to tell its cost from the conversion's.</summary>
    [Benchmark]
    public MasterFileReadResult StrictRead() => MasterFileReader.Read(text);

    [Benchmark]
    public int StrictReadAndConvert()
    {
        MasterFileReadResult result = MasterFileReader.Read(text);
        // Throwing on a null Master keeps a rejected text from being timed as a quick success.
        V_VideoDataListJson master = result.Master ?? throw new InvalidOperationException(string.Join('\n', result.Problems));
        var categories = new List<V_VideoData>(master.Categories!.Length);
        for (int i = 0; i < master.Categories.Length; i++)
        {
            categories.Add(CatalogueConverter.FromCategory(master.Categories[i], i));
        }

        var items = new List<V_VideoData>(master.Items!.Length);
        for (int i = 0; i < master.Items.Length; i++)
        {
            // The lookup gives null for an uncached id, as for every odd-numbered item here.
            items.Add(CatalogueConverter.FromItem(master.Items[i], i, 2, id => cache.GetValueOrDefault(id)));
        }

        return categories.Count + items.Count;
    }

    /// <summary>
    /// Item 8 becomes "item-00008 Città/1". Cache keys, category lists and items all take their ids
    /// from here, so they match exactly.
    /// </summary>
    private static string Id(int i) => string.Create(CultureInfo.InvariantCulture, $"item-{i:D5} Città/{i % 7}");

    private static string Generate()
    {
        // Picked by i % 4, so the items cycle through an empty value and spellings that differ in
        // case and outer spaces.
        string[] stereo = ["", "TopBottom", "sidebyside", " topbottom "];
        var master = new V_VideoDataListJson
        {
            Categories = Enumerable.Range(0, CategoryCount).Select(c => new V_VideoDataJson
            {
                UniqueID = "category-" + c.ToString(CultureInfo.InvariantCulture),
                videoName = "Category " + c.ToString(CultureInfo.InvariantCulture),
                shortThumbnailUrl = $"https://media.example/categories/{c}.jpg",
                ItemIDs = Enumerable.Range(0, ItemCount / CategoryCount).Select(k => Id((c * (ItemCount / CategoryCount)) + k)).ToList(),
            }).ToArray(),
            Items = Enumerable.Range(0, ItemCount).Select(i => new V_VideoDataJson
            {
                UniqueID = Id(i),
                videoName = $"Old town at night, part {i}",
                mp4Url = $"https://media.example/4k/{i}.mp4",
                mp4Url2K = $"https://media.example/2k/{i}.mp4",
                streamUrl = $"https://media.example/hls/{i}/index.m3u8",
                shortThumbnailUrl = $"https://media.example/thumbs/{i}.jpg",
                urlfor360Image = i % 5 == 0 ? $"https://media.example/photos/{i}.jpg" : null,
                runtime = $"{i % 10}:{i % 60:D2}",
                link = new V_VideoLink { url = $"https://example.org/places/{i}", text = "About this place" },
                videoOrImage = i % 5 == 0 ? "image" : "video",
                versionNumber = i % 3 == 0 ? "1.1" : "1.0",
                tags = "Italy, Rome, night, city",
                stereopacking = stereo[i % stereo.Length],
            }).ToArray(),
        };

        return Encoding.UTF8.GetString(CatalogueJson.WriteUtf8(master, indented: true));
    }
}
