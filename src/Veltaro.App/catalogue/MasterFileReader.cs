using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Strict reading of a master text. Fatal problems mean the text is not a catalogue (not JSON, wrong
/// shape or types, a required key missing, a version that does not parse, too large or too deeply
/// nested); the app then keeps the catalogue it has. Warnings (references to nothing, duplicates,
/// items in no category, values the app reads in a way the operator may not expect) do not stop the
/// catalogue; they are for the operator's check before publishing.
/// </summary>
public static class MasterFileReader
{
    /// <summary>Largest master text accepted, in UTF-8 bytes; a real catalogue is far below it.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Longest text value accepted, in characters (names, tags, addresses, link texts, identities): a
    /// thousand times a long title or address. Every such value reaches the screen, the log, the search
    /// or a file name, so one of megabytes is taken for a broken file rather than shown.
    /// </summary>
    public const int MaxTextLength = 64 * 1024;

    /// <summary>Deepest nesting accepted; the format itself needs four levels.</summary>
    public const int MaxDepth = 32;

    private const string Root = "(root)";

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    // The generated metadata under the same depth limit as the document road.
    private static readonly JsonTypeInfo<V_VideoDataListJson> DepthLimited =
        new VeltaroJsonContext(new JsonSerializerOptions(VeltaroJsonContext.Default.Options) { MaxDepth = MaxDepth }).V_VideoDataListJson;

    private static readonly string[] ItemRequired = ["UniqueID", "videoName", "videoOrImage", "link", "versionNumber"];

    private static readonly string[] CategoryRequired = ["UniqueID", "ItemIDs"];

    private static readonly string[] TextKeys =
    [
        "UniqueID", "videoName", "mp4Url", "mp4Url2K", "streamUrl", "shortThumbnailUrl", "urlfor360Image",
        "runtime", "videoOrImage", "versionNumber", "tags", "stereopacking",
    ];

    /// <summary>Reads a master text as received. A leading byte-order mark is ignored.</summary>
    public static MasterFileReadResult Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlyMemory<char> chars = text.AsMemory();
        if (chars.Span.StartsWith('\uFEFF'))
        {
            chars = chars[1..];
        }

        // Every character is at least one UTF-8 byte; testing the length first also keeps the byte
        // count of a huge text from overflowing.
        if (chars.Length > MaxBytes)
        {
            return TooLarge(chars.Length);
        }

        int length = Encoding.UTF8.GetByteCount(chars.Span);
        if (length > MaxBytes)
        {
            return TooLarge(length);
        }

        return TryReadTyped(() => JsonSerializer.Deserialize(chars.Span, DepthLimited)) ?? Parse(() => JsonDocument.Parse(chars, DocumentOptions));
    }

    /// <summary>The thorough road alone, for tests that hold the fast road to the same answers.</summary>
    internal static MasterFileReadResult ReadThoroughly(string text) => Parse(() => JsonDocument.Parse(text.AsMemory(), DocumentOptions));

    /// <summary>Reads a master text from UTF-8 bytes. A leading byte-order mark is ignored.</summary>
    public static MasterFileReadResult Read(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        if (utf8.Length > MaxBytes)
        {
            return TooLarge(utf8.Length);
        }

        return TryReadTyped(() => JsonSerializer.Deserialize(utf8.Span, DepthLimited)) ?? Parse(() => JsonDocument.Parse(utf8, DocumentOptions));
    }

    /// <summary>
    /// The fast road for a sound text: the generated reader straight into the records, then the checks
    /// that remain on the records. Null when the text is refused or might be: the document road then
    /// reads it again and says, with locations, everything that is wrong. Whatever it accepts the
    /// document road accepts too, with the same warnings in the same order.
    /// </summary>
    private static MasterFileReadResult? TryReadTyped(Func<V_VideoDataListJson?> deserialize)
    {
        V_VideoDataListJson? master;
        try
        {
            master = deserialize();
        }
        catch (JsonException)
        {
            return null;
        }

        if (master?.Categories is not { } categories || master.Items is not { } items)
        {
            return null;
        }

        var problems = new List<MasterFileProblem>();
        var identities = new EntryIdentities(problems, items.Length);

        for (int i = 0; i < categories.Length; i++)
        {
            V_VideoDataJson? category = categories[i];
            if (category?.UniqueID is not { } id || category.ItemIDs is not { } members || members.Contains(null!) || HasOverlongText(category))
            {
                return null;
            }

            // Locations are only spelled out for a problem: a sound catalogue of many entries needs none.
            if (id.Length == 0)
            {
                problems.Add(EmptyIdentity($"Categories[{i}]"));
            }

            identities.DeclareCategory(i, id);
            for (int j = 0; j < members.Count; j++)
            {
                identities.List(i, j, members[j]);
            }
        }

        for (int i = 0; i < items.Length; i++)
        {
            V_VideoDataJson? item = items[i];
            if (item?.UniqueID is not { } id || item.videoName is null || item.videoOrImage is not { } kind || item.link is null
                || !VersionText.TryParse(item.versionNumber, out _) || (item.ItemIDs is { } listed && listed.Contains(null!)) || HasOverlongText(item))
            {
                return null;
            }

            if (id.Length == 0)
            {
                problems.Add(EmptyIdentity($"Items[{i}]"));
            }

            identities.DeclareItem(i, id);
            if (!IsKnownKind(kind))
            {
                problems.Add(UnusualKind($"Items[{i}]", kind));
            }

            if (item.stereopacking is { } stereo && !IsKnownStereo(stereo))
            {
                problems.Add(UnusualStereo($"Items[{i}]", stereo));
            }
        }

        identities.CheckReferences();
        return new MasterFileReadResult(master, problems);
    }

    /// <summary>Whether any text the app reads of the entry is longer than <see cref="MaxTextLength"/>.</summary>
    private static bool HasOverlongText(V_VideoDataJson entry) =>
        IsOverlong(entry.UniqueID) || IsOverlong(entry.videoName) || IsOverlong(entry.mp4Url) || IsOverlong(entry.mp4Url2K)
        || IsOverlong(entry.streamUrl) || IsOverlong(entry.shortThumbnailUrl) || IsOverlong(entry.urlfor360Image)
        || IsOverlong(entry.runtime) || IsOverlong(entry.videoOrImage) || IsOverlong(entry.versionNumber) || IsOverlong(entry.tags)
        || IsOverlong(entry.stereopacking) || IsOverlong(entry.link?.url) || IsOverlong(entry.link?.text)
        || (entry.ItemIDs is { } members && members.Exists(IsOverlong));

    private static bool IsOverlong(string? text) => text is { Length: > MaxTextLength };

    private static MasterFileProblem Overlong(string location, int length) =>
        Fatal(location, $"a text of {length} characters, more than the {MaxTextLength} a value may have");

    private static MasterFileProblem EmptyIdentity(string location) =>
        Warning($"{location}.UniqueID", "empty identity; every entry without one shares the same local files");

    private static MasterFileProblem DuplicateCategory(string location, string id, int first) =>
        Warning($"{location}.UniqueID", $"{Quote(id)} is also Categories[{first}]; lookups find only the first");

    private static MasterFileProblem DuplicateItem(string location, string id, int first) =>
        Warning($"{location}.UniqueID", $"{Quote(id)} is also Items[{first}]; lookups and downloads find only the first");

    private static MasterFileProblem ListedTwice(string location, int member, string id, int first) =>
        Warning($"{location}.ItemIDs[{member}]", $"{Quote(id)} is listed twice in this category (also ItemIDs[{first}])");

    private static MasterFileProblem NamesNoItem(int category, int member, string id) =>
        Warning($"Categories[{category}].ItemIDs[{member}]", $"{Quote(id)} names no item");

    private static MasterFileProblem InNoCategory(int position, string id) =>
        Warning($"Items[{position}]", $"{Quote(id)} is in no category, so no menu shows it");

    private static bool IsKnownKind(string text) =>
        CatalogueConverter.LowerEquals(text, "video") || CatalogueConverter.LowerEquals(text, "image") || CatalogueConverter.LowerEquals(text, "photo");

    private static bool IsKnownStereo(string text) =>
        CatalogueConverter.ParseStereo(text) != V_VideoData.stereoType.None || CatalogueConverter.LowerTrimmedEquals(text, "") || CatalogueConverter.LowerTrimmedEquals(text, "none");

    private static MasterFileProblem UnusualKind(string location, string text) =>
        Warning($"{location}.videoOrImage", $"{Quote(text)} is not \"video\", so the item counts as a photo");

    private static MasterFileProblem UnusualStereo(string location, string text) =>
        Warning($"{location}.stereopacking", $"{Quote(text)} is not topbottom or sidebyside, so the item is shown as mono");

    private static MasterFileReadResult Parse(Func<JsonDocument> parse)
    {
        var problems = new List<MasterFileProblem>();
        JsonDocument document;
        try
        {
            document = parse();
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is { } line ? $"line {line + 1}, byte {ex.BytePositionInLine + 1}" : Root;
            problems.Add(Fatal(where, "not JSON: " + WithoutPosition(ex.Message)));
            return new MasterFileReadResult(null, problems);
        }

        using (document)
        {
            new Checker(problems).CheckRoot(document.RootElement);
            if (problems.Any(p => p.Severity == MasterFileProblemSeverity.Fatal))
            {
                return new MasterFileReadResult(null, problems);
            }

            try
            {
                V_VideoDataListJson? master = document.RootElement.Deserialize(CatalogueJson.GetTypeInfo<V_VideoDataListJson>());
                return new MasterFileReadResult(master, problems);
            }
            catch (JsonException ex)
            {
                // The checks above should leave nothing for the reader to refuse; if they missed a case,
                // it is still a refusal with a location, never an exception out of here.
                problems.Add(Fatal(ex.Path ?? Root, WithoutPosition(ex.Message)));
                return new MasterFileReadResult(null, problems);
            }
        }
    }

    private static MasterFileReadResult TooLarge(long length) =>
        new(null, [Fatal(Root, $"at least {length} bytes, more than the {MaxBytes} a master text may have")]);

    private static MasterFileProblem Fatal(string location, string message) => new(MasterFileProblemSeverity.Fatal, location, message);

    private static MasterFileProblem Warning(string location, string message) => new(MasterFileProblemSeverity.Warning, location, message);

    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }

    /// <summary>A value from the text as it may appear in a message: quoted, short, without control characters.</summary>
    private static string Quote(string value)
    {
        const int Longest = 60;
        string shown = value.Length <= Longest ? value : value[..Longest] + "…";
        return "'" + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + "'";
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a flag",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The identities a catalogue's entries declare and list, and the warnings among them: a category or
    /// an item declared twice, an identity listed twice in one category, a listed identity that names no
    /// item, an item that no category lists (the last two once every entry was seen). An entry is named by
    /// its position, and its location spelled out only for a problem.
    /// </summary>
    private sealed class EntryIdentities(List<MasterFileProblem> problems, int itemCount = 0)
    {
        // Identity -> first position.
        private readonly Dictionary<string, int> categoryPositions = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> itemPositions = new(itemCount, StringComparer.Ordinal);
        private readonly List<(int Category, int Member, string Id)> memberships = [];
        private readonly HashSet<string> listedItems = new(itemCount, StringComparer.Ordinal);

        // Identity -> first member position, within the category being listed.
        private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);
        private int listedCategory = -1;

        public void DeclareCategory(int position, string id)
        {
            if (!categoryPositions.TryAdd(id, position))
            {
                problems.Add(DuplicateCategory($"Categories[{position}]", id, categoryPositions[id]));
            }
        }

        public void DeclareItem(int position, string id)
        {
            if (!itemPositions.TryAdd(id, position))
            {
                problems.Add(DuplicateItem($"Items[{position}]", id, itemPositions[id]));
            }
        }

        /// <summary>Member <paramref name="member"/> of the category at <paramref name="category"/> lists <paramref name="id"/>.</summary>
        public void List(int category, int member, string id)
        {
            if (category != listedCategory)
            {
                seen.Clear();
                listedCategory = category;
            }

            if (!seen.TryAdd(id, member))
            {
                problems.Add(ListedTwice($"Categories[{category}]", member, id, seen[id]));
            }
            else
            {
                memberships.Add((category, member, id));
                listedItems.Add(id);
            }
        }

        public void CheckReferences()
        {
            foreach ((int category, int member, string id) in memberships)
            {
                if (!itemPositions.ContainsKey(id))
                {
                    problems.Add(NamesNoItem(category, member, id));
                }
            }

            foreach ((string id, int position) in itemPositions.OrderBy(pair => pair.Value))
            {
                if (!listedItems.Contains(id))
                {
                    problems.Add(InNoCategory(position, id));
                }
            }
        }
    }

    private sealed class Checker(List<MasterFileProblem> problems)
    {
        private readonly EntryIdentities identities = new(problems);

        public void CheckRoot(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(Fatal(Root, $"{Kind(root.ValueKind)} where the catalogue object is expected"));
                return;
            }

            JsonElement? categories = Array(root, "Categories");
            JsonElement? items = Array(root, "Items");
            if (categories is { } categoryArray)
            {
                int i = 0;
                foreach (JsonElement category in categoryArray.EnumerateArray())
                {
                    CheckCategory(category, $"Categories[{i}]", i);
                    i++;
                }
            }

            if (items is { } itemArray)
            {
                int i = 0;
                foreach (JsonElement item in itemArray.EnumerateArray())
                {
                    CheckItem(item, $"Items[{i}]", i);
                    i++;
                }
            }

            // Cross-references only mean something when both arrays are there.
            if (categories is null || items is null)
            {
                return;
            }

            identities.CheckReferences();
        }

        private JsonElement? Array(JsonElement root, string key)
        {
            if (!root.TryGetProperty(key, out JsonElement value))
            {
                problems.Add(Fatal(Root, $"missing required key '{key}'"));
                return null;
            }

            if (value.ValueKind != JsonValueKind.Array)
            {
                problems.Add(Fatal(key, $"{Kind(value.ValueKind)} where an array is expected"));
                return null;
            }

            return value;
        }

        private void CheckCategory(JsonElement category, string location, int position)
        {
            if (!CheckEntryShape(category, location, CategoryRequired))
            {
                return;
            }

            if (category.TryGetProperty("UniqueID", out JsonElement idElement) && idElement.ValueKind == JsonValueKind.String)
            {
                identities.DeclareCategory(position, idElement.GetString()!);
            }

            if (category.TryGetProperty("ItemIDs", out JsonElement members) && members.ValueKind == JsonValueKind.Array)
            {
                int j = 0;
                foreach (JsonElement member in members.EnumerateArray())
                {
                    // Types were checked by CheckEntryShape; a non-text member has been reported as fatal.
                    if (member.ValueKind == JsonValueKind.String)
                    {
                        identities.List(position, j, member.GetString()!);
                    }

                    j++;
                }
            }
        }

        private void CheckItem(JsonElement item, string location, int position)
        {
            if (!CheckEntryShape(item, location, ItemRequired))
            {
                return;
            }

            if (item.TryGetProperty("UniqueID", out JsonElement idElement) && idElement.ValueKind == JsonValueKind.String)
            {
                identities.DeclareItem(position, idElement.GetString()!);
            }

            if (item.TryGetProperty("versionNumber", out JsonElement version) && version.ValueKind == JsonValueKind.String
                && !VersionText.TryParse(version.GetString(), out _))
            {
                problems.Add(Fatal($"{location}.versionNumber", $"{Quote(version.GetString()!)} is not a version (two to four numbers with dots)"));
            }

            if (item.TryGetProperty("videoOrImage", out JsonElement kind) && kind.ValueKind == JsonValueKind.String)
            {
                if (!IsKnownKind(kind.GetString()!))
                {
                    problems.Add(UnusualKind(location, kind.GetString()!));
                }
            }

            if (item.TryGetProperty("stereopacking", out JsonElement stereo) && stereo.ValueKind == JsonValueKind.String)
            {
                if (!IsKnownStereo(stereo.GetString()!))
                {
                    problems.Add(UnusualStereo(location, stereo.GetString()!));
                }
            }
        }

        /// <summary>Object, known keys of the right type, required keys present; false when the entry cannot be looked into further.</summary>
        private bool CheckEntryShape(JsonElement entry, string location, string[] required)
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                problems.Add(Fatal(location, $"{Kind(entry.ValueKind)} where an entry object is expected"));
                return false;
            }

            // Looked up by name rather than enumerated, so that no key name becomes a string; keys the
            // app does not read, tallThumbailUrl included, are not its business and are not looked at.
            foreach (string key in TextKeys)
            {
                if (entry.TryGetProperty(key, out JsonElement value) && value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    problems.Add(Fatal($"{location}.{key}", $"{Kind(value.ValueKind)} where a text is expected"));
                }

                CheckLength(value, $"{location}.{key}");
            }

            if (entry.TryGetProperty("link", out JsonElement link))
            {
                CheckLink(link, location);
            }

            if (entry.TryGetProperty("ItemIDs", out JsonElement members))
            {
                CheckIdentityList(members, location);
            }

            foreach (string key in required)
            {
                if (!entry.TryGetProperty(key, out JsonElement value))
                {
                    problems.Add(Fatal(location, $"missing required key '{key}'"));
                }
                else if (value.ValueKind == JsonValueKind.Null)
                {
                    problems.Add(Fatal($"{location}.{key}", "null where a value is required"));
                }
            }

            if (entry.TryGetProperty("UniqueID", out JsonElement id) && id.ValueKind == JsonValueKind.String && id.GetString()!.Length == 0)
            {
                problems.Add(EmptyIdentity(location));
            }

            return true;
        }

        private void CheckLength(JsonElement value, string location)
        {
            if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length is > MaxTextLength and int length)
            {
                problems.Add(Overlong(location, length));
            }
        }

        private void CheckLink(JsonElement link, string location)
        {
            if (link.ValueKind == JsonValueKind.Null)
            {
                return;
            }

            if (link.ValueKind != JsonValueKind.Object)
            {
                problems.Add(Fatal($"{location}.link", $"{Kind(link.ValueKind)} where a link object is expected"));
                return;
            }

            foreach (JsonProperty property in link.EnumerateObject())
            {
                if ((property.NameEquals("url") || property.NameEquals("text"))
                    && property.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    problems.Add(Fatal($"{location}.link.{property.Name}", $"{Kind(property.Value.ValueKind)} where a text is expected"));
                }
                else if (property.NameEquals("url") || property.NameEquals("text"))
                {
                    CheckLength(property.Value, $"{location}.link.{property.Name}");
                }
            }
        }

        private void CheckIdentityList(JsonElement list, string location)
        {
            string Where() => $"{location}.ItemIDs";
            if (list.ValueKind == JsonValueKind.Null)
            {
                return;
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                problems.Add(Fatal(Where(), $"{Kind(list.ValueKind)} where an array of identities is expected"));
                return;
            }

            int j = 0;
            foreach (JsonElement member in list.EnumerateArray())
            {
                if (member.ValueKind != JsonValueKind.String)
                {
                    problems.Add(Fatal($"{Where()}[{j}]", $"{Kind(member.ValueKind)} where an identity text is expected"));
                }

                CheckLength(member, $"{Where()}[{j}]");
                j++;
            }
        }
    }
}
