/*
 * Holds two fixed lists that DemoCatalogue reads twice: once to plan the ffmpeg jobs and once to
 * write the master file, so files and records come from the same data. The 15 items and 4
 * categories give 47 jobs: two encodings for each of 11 videos, one HLS ladder, 4 photos, 19
 * thumbnails and the test clip. A finished catalogue folder is reused without looking at these
 * lists, so a change here reaches an existing cache only when DemoCatalogue.FolderName changes
 * too.
 */
namespace Veltaro.DemoServer;

/// <summary>
/// What the demo catalogue offers. The items exercise the catalogue format: mono and both stereo
/// packings, PNG and JPEG photos, one very large photo, videos with and without sound (one of it ambisonic),
/// one streamed as an adaptive HLS ladder, one long enough to be left part-way and resumed, a record without a running time, one with empty tags, one with an
/// empty link and one with a link lacking its text, and differently cased kinds.
/// </summary>
internal static class DemoContent
{
    /// <summary>
    /// What is drawn and what the record says are set separately and must be kept in step by hand:
    /// Seconds = 40 sets the encoded length while "0:40" is only text, and Kind picks the encoding
    /// whatever the "video" or "image" text says. Leaving out ToneHz keeps it at 0, which gives a
    /// video no sound track; AmbisonicSound has an effect only with a tone above 0. Each Id becomes
    /// part of file names, so it must be unique and fit for a path.
    /// </summary>
    public static IReadOnlyList<DemoItem> Items { get; } =
    [
        new("rome-colosseum", "Rome – Colosseum at dawn", DemoMediaKind.Video, DemoStereo.None, 0,
            "Rome,Italy,Colosseum,history", "0:08", "https://www.turismoroma.it/en", "Visit Rome", "video", "1.2", "none")
        { Seconds = 8, ToneHz = 440, WithTallThumbnail = true },
        new("montmartre-cafes", "Café terraces of Montmartre", DemoMediaKind.Video, DemoStereo.None, 150,
            "Paris,France,café,Montmartre", "0:08", "https://parisjetaime.com/eng/", "Paris tourist office", "video", "1.0", null)
        { Seconds = 8 },
        new("zurich-old-town", "Zürich old town", DemoMediaKind.Video, DemoStereo.TopBottom, 300,
            "Zürich,Switzerland,old town,3D", "0:08", "https://www.zuerich.com/en", "Zürich Tourism", "video", "1.0", "topbottom")
        { Seconds = 8, ToneHz = 523 },
        new("prague-charles-bridge", "Charles Bridge, Prague", DemoMediaKind.Photo, DemoStereo.None, 90,
            "Prague,Czechia,bridge,photo", "", "https://www.prague.eu/en", "Prague City Tourism", "image", "1.0", null)
        { PhotoFormat = "png" },
        new("bergen-floyen", "Bergen, Norway – Fløyen", DemoMediaKind.Video, DemoStereo.None, 240,
            "Bergen,Norway,fjord,Fløyen", "0:10", "https://en.visitbergen.com/", "Visit Bergen", "Video", "2.0.1", "none")
        { Seconds = 10, ToneHz = 392 },
        new("algarve-cliffs", "Algarve cliffs, Ponta da Piedade", DemoMediaKind.Video, DemoStereo.None, 30,
            "Portugal,Algarve,coast,cliffs", null, "https://www.visitalgarve.pt/en", "Visit Algarve", "video", "1.0", "none")
        { Seconds = 8, ToneHz = 330 },
        new("santorini-oia", "Oia at sunset, Santorini", DemoMediaKind.Photo, DemoStereo.None, 180,
            "Santorini,Greece,island,sunset", "", "https://www.visitgreece.gr/", "Visit Greece", "image", "1.0", null),
        new("pena-de-francia", "Señora de la Peña", DemoMediaKind.Video, DemoStereo.SideBySide, 330,
            "Spain,Salamanca,sanctuary,3D", "0:06", "https://www.spain.info/en/", "Spain tourism", "video", "1.0", "sidebyside")
        { Seconds = 6 },
        new("lauterbrunnen-valley", "Lauterbrunnen valley", DemoMediaKind.Video, DemoStereo.None, 120,
            "", "0:06", "https://www.myswitzerland.com/en/", "", "video", "1.0", "none")
        { Seconds = 6 },
        new("skogafoss-waterfall", "Skógafoss waterfall, Iceland", DemoMediaKind.Video, DemoStereo.None, 270,
            "Iceland,waterfall,nature", "0:10", "", "", "video", "1.0", "none")
        { Seconds = 10, ToneHz = 294 },
        new("dubrovnik-walls", "Dubrovnik city walls – spatial sound", DemoMediaKind.Video, DemoStereo.None, 45,
            "Croatia,Dubrovnik,walls,spatial sound", "0:08", "https://www.tzdubrovnik.hr/", "Dubrovnik Tourist Board", "video", "1.0", "none")
        { Seconds = 8, ToneHz = 660, AmbisonicSound = true },
        new("hallstatt-lakeside", "Hallstatt lakeside, Austria", DemoMediaKind.Video, DemoStereo.None, 200,
            "Austria,Hallstatt,lake,village", "0:08", "https://www.austria.info/en", "Austrian tourism", "video", "1.0", "none")
        { Seconds = 8, ToneHz = 349, Hls = true },
        new("bled-island", "Lake Bled – round the island", DemoMediaKind.Video, DemoStereo.None, 160,
            "Slovenia,Bled,lake,island", "0:40", "https://www.slovenia.info/en", "Slovenia tourism", "video", "1.0", "none")
        { Seconds = 40, ToneHz = 587 },
        new("tre-cime-dolomites", "Tre Cime, Dolomites (3D)", DemoMediaKind.Photo, DemoStereo.TopBottom, 60,
            "Italy,Dolomites,mountain,3D,photo", "", "https://www.dolomiti.it/en/", "Dolomites", "image", "1.0", "topbottom"),
        new("lapland-aurora", "Northern lights over Lapland", DemoMediaKind.Photo, DemoStereo.None, 210,
            "Finland,Lapland,aurora,winter", "", "https://www.visitfinland.com/en/lapland/", "Visit Lapland", "image", "1.0", null)
        { PhotoWidth = 8192 },
    ];

    /// <summary>
    /// Each id must be spelt exactly as in Items, as these are plain strings the compiler cannot
    /// match up. An item may stand in several categories: the three stereo ones are listed under
    /// "Stereo 3D" as well as by place, which makes 18 entries for 15 items. Category and item
    /// thumbnails share the thumbs folder and are made in parallel, so a category id must differ
    /// from every item id, or two jobs would write the same file; the "cat-" prefix keeps them
    /// apart.
    /// </summary>
    public static IReadOnlyList<DemoCategory> Categories { get; } =
    [
        new("cat-city-walks", "City walks", 15, ["rome-colosseum", "montmartre-cafes", "zurich-old-town", "prague-charles-bridge"]),
        new("cat-coasts", "Coasts & islands", 190, ["bergen-floyen", "algarve-cliffs", "santorini-oia", "dubrovnik-walls"]),
        new("cat-mountains", "Mountains & nature", 110, ["pena-de-francia", "lauterbrunnen-valley", "skogafoss-waterfall", "hallstatt-lakeside", "bled-island", "tre-cime-dolomites", "lapland-aurora"]),
        new("cat-stereo", "Stereo 3D", 270, ["zurich-old-town", "pena-de-francia", "tre-cime-dolomites"]),
    ];
}
