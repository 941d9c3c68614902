using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Veltaro.Tests.Support;

/// <summary>
/// One entry of a served catalogue. Its addresses are relative to the master file and made from
/// <see cref="Stem"/>: a video has "media/{stem}-4k.mp4" and "-2k.mp4", a photo "photos/{stem}.png",
/// both a stream "media/{stem}-2k.mp4" and thumbnails "thumbs/{stem}.png".
/// </summary>
internal sealed record CatalogueEntry(string Id, string Name)
{
    /// <summary>"video" or "image", as the master file spells it.</summary>
    public string Kind { get; init; } = "video";

    /// <summary>The name the entry's files are made from; its id unless given.</summary>
    public string? Stem { get; init; }

    public string Version { get; init; } = "1.0";

    public string Tags { get; init; } = "city,old town";

    public string Stereo { get; init; } = "none";

    public string Runtime { get; init; } = "1:00";

    /// <summary>The item's web link; "https://example.org/{stem}" with "More about {name}" unless given.</summary>
    public (string Url, string Text)? Link { get; init; }

    /// <summary>The 360° photo's address for a photo, unless given; a video has none.</summary>
    public string? PhotoUrl { get; init; }

    public bool IsVideo => Kind == "video";

    /// <summary>The entry as the master file writes it.</summary>
    public string Text => ToJson().ToJsonString();

    public JsonObject ToJson()
    {
        string stem = Stem ?? Id;
        var (url, text) = Link ?? ("https://example.org/" + stem, "More about " + Name);
        return new JsonObject
        {
            ["UniqueID"] = Id,
            ["videoName"] = Name,
            ["mp4Url"] = IsVideo ? "media/" + stem + "-4k.mp4" : "",
            ["mp4Url2K"] = IsVideo ? "media/" + stem + "-2k.mp4" : "",
            ["streamUrl"] = "media/" + stem + "-2k.mp4",
            ["urlfor360Image"] = PhotoUrl ?? (IsVideo ? "" : "photos/" + stem + ".png"),
            ["shortThumbnailUrl"] = "thumbs/" + stem + ".png",
            ["tallThumbailUrl"] = "thumbs/" + stem + ".png",
            ["runtime"] = Runtime,
            ["link"] = new JsonObject { ["url"] = url, ["text"] = text },
            ["videoOrImage"] = Kind,
            ["versionNumber"] = Version,
            ["tags"] = Tags,
            ["stereopacking"] = Stereo,
        };
    }
}

/// <summary>A category of a served catalogue, listing items by id (an id may be listed that no item has).</summary>
internal sealed record CatalogueCategory(string Id, string Name, params string[] ItemIds)
{
    /// <summary>The category as the master file writes it.</summary>
    public string Text => ToJson().ToJsonString();

    public JsonObject ToJson() => new()
    {
        ["UniqueID"] = Id,
        ["videoName"] = Name,
        ["shortThumbnailUrl"] = "thumbs/c.png",
        ["ItemIDs"] = new JsonArray([.. ItemIds.Select(i => (JsonNode)JsonValue.Create(i))]),
    };
}

/// <summary>Master texts for behaviour tests, written the way the server sends them: one line, no spaces.</summary>
internal static class CatalogueText
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Of(IEnumerable<CatalogueCategory> categories, IEnumerable<CatalogueEntry> items) =>
        Of(categories.Select(c => c.Text), items.Select(i => i.Text));

    /// <summary>A master text of categories and items given as JSON texts, for the odd entry a test writes out itself.</summary>
    public static string Of(IEnumerable<string> categories, IEnumerable<string> items) =>
        $$"""{"Categories":[{{string.Join(",", categories)}}],"Items":[{{string.Join(",", items)}}]}""";

    /// <summary>All <paramref name="items"/> in one category "cat-0" named <paramref name="category"/>.</summary>
    public static string OneCategory(string category, IReadOnlyCollection<CatalogueEntry> items) =>
        Of([new CatalogueCategory("cat-0", category, [.. items.Select(i => i.Id)])], items);

    /// <summary>One category "Italy" holding <paramref name="count"/> videos "id-0" … named "Place 0" ….</summary>
    public static string Simple(int count = 3)
    {
        string[] ids = [.. Enumerable.Range(0, count).Select(i => "id-" + i.ToString(CultureInfo.InvariantCulture))];
        return Of([new CatalogueCategory("cat-italy", "Italy", ids)], ids.Select((id, i) => new CatalogueEntry(id, "Place " + i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>The same catalogue written with other white space.</summary>
    public static string Respaced(string text) => JsonNode.Parse(text)!.ToJsonString(Indented) + "\n";
}
