/*
 * Checks how MasterFileReader judges a catalogue text: a fatal problem refuses it and leaves
 * Master null, while a warning keeps it usable. Nearly all texts are built from one good item and
 * one good category, changed in a single place, so the reported location can be tied to that
 * change. Size limits are tested on both sides of the border, for single values and for the whole
 * input. The last theory runs the collected cases through Read and ReadThoroughly and requires
 * equal answers, so a new case in the shared tables is covered there as well.
 */
using System.Text;
using Veltaro.App.Catalogue;

namespace Veltaro.Tests.Catalogue;

public class MasterFileReaderTests
{
    /// <summary>
    /// Many cases edit this text with Replace, which changes nothing when the searched part isn't
    /// found. Altering the spacing, key order or values here means checking each of those searched
    /// parts.
    /// </summary>
    private const string GoodItem = """{"UniqueID": "i1", "videoName": "Rome", "videoOrImage": "video", "link": {"url": "", "text": ""}, "versionNumber": "1.0"}""";

    /// <summary>
    /// With two dollar signs only double braces are holes, so the single ones are plain JSON. Each
    /// argument is the inside of an array, and an empty text gives an empty array.
    /// </summary>
    private static string Master(string categories, string items) => $$"""{"Categories": [{{categories}}], "Items": [{{items}}]}""";

    /// <summary>
    /// Replaces the identity pair of the good item, so the argument has to bring its own UniqueID
    /// along with any extra keys, as in "UniqueID": "i1", "tags": 1.
    /// </summary>
    private static string Item(string replaceOrAdd) => GoodItem.Replace("\"UniqueID\": \"i1\"", replaceOrAdd, StringComparison.Ordinal);

    private const string OneCategory = """{"UniqueID": "c1", "videoName": "Italy", "ItemIDs": ["i1"]}""";

    [Fact]
    public void Read_GoodText_GivesMasterAndNoProblems()
    {
        MasterFileReadResult result = MasterFileReader.Read(Master(OneCategory, GoodItem));

        Assert.False(result.IsRefused);
        Assert.Empty(result.Problems);
        Assert.Equal("i1", Assert.Single(result.Master!.Items!).UniqueID);
        Assert.Equal(["i1"], Assert.Single(result.Master.Categories!).ItemIDs!);
    }

    [Fact]
    public void Read_EmptyArrays_AreUsable()
    {
        MasterFileReadResult result = MasterFileReader.Read("""{"Categories": [], "Items": []}""");

        Assert.False(result.IsRefused);
        Assert.Empty(result.Master!.Items!);
    }

    /// <summary>
    /// Syntax errors are located by line and byte, both counted from 1: the first text has 16
    /// bytes, so its missing rest is reported at byte 17. With 32 levels allowed, the 33rd bracket
    /// is the one refused. Problems of content are located by their path, or by (root) for the
    /// outer object.
    /// </summary>
    public static TheoryData<string, string, string> FatalCases => new()
    {
        // text, location, part of the message
        { "{\"Categories\": [", "line 1, byte 17", "not JSON" }, // cut short
        { "", "line 1, byte 1", "not JSON" }, // empty text
        { "[1, 2]", "(root)", "an array where the catalogue object is expected" }, // not an object
        { """{"Items": []}""", "(root)", "missing required key 'Categories'" }, // no categories
        { """{"Categories": []}""", "(root)", "missing required key 'Items'" }, // no items
        { """{"Categories": {}, "Items": []}""", "Categories", "an object where an array is expected" }, // wrong root type
        { Master("", "5"), "Items[0]", "a number where an entry object is expected" }, // entry not an object
        { Master("", GoodItem.Replace(", \"versionNumber\": \"1.0\"", "", StringComparison.Ordinal)), "Items[0]", "missing required key 'versionNumber'" }, // required item key
        { Master("", GoodItem.Replace("\"videoName\": \"Rome\", ", "", StringComparison.Ordinal)), "Items[0]", "missing required key 'videoName'" }, // another one
        { Master("", GoodItem.Replace("\"link\": {\"url\": \"\", \"text\": \"\"}", "\"link\": null", StringComparison.Ordinal)), "Items[0].link", "null where a value is required" }, // null required
        { Master("", GoodItem.Replace("\"1.0\"", "\"1.x\"", StringComparison.Ordinal)), "Items[0].versionNumber", "'1.x' is not a version" }, // bad version
        { Master("", GoodItem.Replace("\"1.0\"", "1.0", StringComparison.Ordinal)), "Items[0].versionNumber", "a number where a text is expected" }, // wrong type
        { Master("", GoodItem.Replace("\"link\": {\"url\": \"\"", "\"link\": {\"url\": 3", StringComparison.Ordinal)), "Items[0].link.url", "a number where a text is expected" }, // wrong type inside the link
        { Master("", GoodItem.Replace("\"link\": {\"url\": \"\", \"text\": \"\"}", "\"link\": \"x\"", StringComparison.Ordinal)), "Items[0].link", "a text where a link object is expected" }, // link not an object
        { Master("""{"videoName": "Italy", "ItemIDs": []}""", ""), "Categories[0]", "missing required key 'UniqueID'" }, // category without identity
        { Master("""{"UniqueID": "c1"}""", ""), "Categories[0]", "missing required key 'ItemIDs'" }, // category without members
        { Master("""{"UniqueID": "c1", "ItemIDs": "i1"}""", ""), "Categories[0].ItemIDs", "a text where an array of identities is expected" }, // members not an array
        { Master("""{"UniqueID": "c1", "ItemIDs": ["i1", 2]}""", GoodItem), "Categories[0].ItemIDs[1]", "a number where an identity text is expected" }, // member not a text
        { new string('[', 40) + new string(']', 40), "line 1, byte 33", "maximum configured depth of 32" }, // absurd nesting
    };

    [Theory]
    [MemberData(nameof(FatalCases))]
    public void Read_FatalProblem_RefusesWithLocation(string text, string location, string message)
    {
        MasterFileReadResult result = MasterFileReader.Read(text);

        Assert.True(result.IsRefused);
        Assert.Null(result.Master);
        // Only a matching problem is asked for, so a text may report others beside it.
        Assert.Contains(result.Fatal, p => p.Location == location && p.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// These faults leave every record readable: identities that dangle, repeat or are empty, and
    /// texts outside the known values. " video" with a space isn't trimmed, so the entry counts as
    /// a photo and the warning points that out.
    /// </summary>
    public static TheoryData<string, string, string> WarningCases => new()
    {
        // text, location, part of the message
        { Master("""{"UniqueID": "c1", "ItemIDs": ["i1", "foo"]}""", GoodItem), "Categories[0].ItemIDs[1]", "'foo' names no item" }, // dangling member
        { Master(OneCategory, GoodItem + ", " + GoodItem), "Items[1].UniqueID", "'i1' is also Items[0]" }, // duplicate item
        { Master(OneCategory + ", " + OneCategory, GoodItem), "Categories[1].UniqueID", "'c1' is also Categories[0]" }, // duplicate category
        { Master("""{"UniqueID": "c1", "ItemIDs": ["i1", "i1"]}""", GoodItem), "Categories[0].ItemIDs[1]", "'i1' is listed twice in this category" }, // listed twice
        { Master(OneCategory, GoodItem + ", " + Item("\"UniqueID\": \"i2\"")), "Items[1]", "'i2' is in no category" }, // orphan item
        { Master(OneCategory, Item("\"UniqueID\": \"i1\", \"stereopacking\": \"top-bottom\"")), "Items[0].stereopacking", "'top-bottom' is not topbottom or sidebyside" }, // unknown layout
        { Master(OneCategory, GoodItem.Replace("\"video\"", "\" video\"", StringComparison.Ordinal)), "Items[0].videoOrImage", "' video' is not \"video\"" }, // photo by a stray space
        { Master("""{"UniqueID": "c1", "ItemIDs": [""]}""", Item("\"UniqueID\": \"\"")), "Items[0].UniqueID", "empty identity" }, // empty identity
    };

    [Theory]
    [MemberData(nameof(WarningCases))]
    public void Read_WarningOnly_IsUsableAndReportsLocation(string text, string location, string message)
    {
        MasterFileReadResult result = MasterFileReader.Read(text);

        Assert.False(result.IsRefused);
        Assert.Empty(result.Fatal);
        Assert.Contains(result.Warnings, p => p.Location == location && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"tallThumbailUrl\": 5")] // the unused key of any type
    [InlineData("\"somethingNew\": {\"deep\": [1, 2]}")] // a key outside the format
    [InlineData("\"runtime\": null")] // an optional key with null
    public void Read_ToleratedKeys_CauseNoProblem(string extra)
    {
        // Null in an optional key counts as absent, whereas null in the required link is fatal.
        // The freedom of type covers only the unused key and unknown ones: a number in tags is
        // refused in the next test.
        MasterFileReadResult result = MasterFileReader.Read(Master(OneCategory, Item("\"UniqueID\": \"i1\", " + extra)));

        Assert.False(result.IsRefused);
        Assert.Empty(result.Problems);
    }

    [Fact]
    public void Read_ManyProblems_ReportsEveryOneNotJustTheFirst()
    {
        // The first item has a number for tags, the second an empty version. Both also carry the
        // identity i1, but a duplicate is only a warning and so stays out of Fatal.
        string items = Item("\"UniqueID\": \"i1\", \"tags\": 1") + ", " + GoodItem.Replace("\"1.0\"", "\"\"", StringComparison.Ordinal);

        MasterFileReadResult result = MasterFileReader.Read(Master(OneCategory, items));

        Assert.Equal(["Items[0].tags", "Items[1].versionNumber"], result.Fatal.Select(p => p.Location));
    }

    public static TheoryData<string, string> OverlongCases
    {
        get
        {
            // These 20,971,520 one-byte characters have to fit within MaxBytes together with the
            // rest, or the whole text would be refused for its size and no location inside it
            // would be given.
            string huge = new('a', 20 * 1024 * 1024);
            string over = new('a', MasterFileReader.MaxTextLength + 1);
            // In the first case Item puts the long videoName beside the existing one, so Replace
            // takes out the "Rome" pair and leaves a single videoName.
            return new()
            {
                { Master(OneCategory, Item($"\"UniqueID\": \"i1\", \"videoName\": \"{huge}\"").Replace("\"videoName\": \"Rome\", ", "", StringComparison.Ordinal)), "Items[0].videoName" }, // a name of 20 MB
                { Master(OneCategory, Item($"\"UniqueID\": \"i1\", \"tags\": \"{over}\"")), "Items[0].tags" }, // one character too many
                { Master(OneCategory, GoodItem.Replace("\"text\": \"\"", $"\"text\": \"{over}\"", StringComparison.Ordinal)), "Items[0].link.text" },
                { Master(OneCategory, Item($"\"UniqueID\": \"i1\", \"streamUrl\": \"https://a.example/{over}\"")), "Items[0].streamUrl" },
                { Master($$"""{"UniqueID": "c1", "videoName": "{{over}}", "ItemIDs": ["i1"]}""", GoodItem), "Categories[0].videoName" },
                { Master($$"""{"UniqueID": "c1", "ItemIDs": ["i1", "{{over}}"]}""", GoodItem), "Categories[0].ItemIDs[1]" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(OverlongCases))]
    public void Read_TextValueOverTheLongestAccepted_RefusedWithItsPlaceAndLength(string text, string location)
    {
        // Text and bytes enter by different overloads and have to give the same refusal.
        foreach (MasterFileReadResult result in new[] { MasterFileReader.Read(text), MasterFileReader.Read(Encoding.UTF8.GetBytes(text)) })
        {
            Assert.True(result.IsRefused);
            // The overlong member of ItemIDs names no item either, but that would be a warning, so
            // one fatal problem remains.
            MasterFileProblem problem = Assert.Single(result.Fatal);
            Assert.Equal(location, problem.Location);
            Assert.EndsWith($"characters, more than the {MasterFileReader.MaxTextLength} a value may have", problem.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Read_TextValuesOfTheLongestAccepted_AreUsable()
    {
        // The limit itself is still allowed, and it applies to each value and not to their sum, as
        // two values of full length show.
        string longest = new('a', MasterFileReader.MaxTextLength);

        MasterFileReadResult result = MasterFileReader.Read(Master(OneCategory, Item($"\"UniqueID\": \"i1\", \"tags\": \"{longest}\", \"runtime\": \"{longest}\"")));

        Assert.False(result.IsRefused);
        Assert.Equal(longest, Assert.Single(result.Master!.Items!).tags);
    }

    [Fact]
    public void Read_TooManyBytes_RefusedBeforeParsing()
    {
        // Zero bytes aren't JSON, so a parser would complain about syntax. A single problem about
        // the size shows that the length is checked first.
        var bytes = new byte[MasterFileReader.MaxBytes + 1];

        MasterFileReadResult result = MasterFileReader.Read(bytes);

        MasterFileProblem problem = Assert.Single(result.Problems);
        Assert.Equal(MasterFileProblemSeverity.Fatal, problem.Severity);
        Assert.Contains("more than the", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_TextUnderTheLimitInCharactersButOverInBytes_Refused()
    {
        // Two UTF-8 bytes a character: half as many characters as the limit allows bytes, plus one.
        string text = new('é', (MasterFileReader.MaxBytes / 2) + 1);

        // The figure relies on MaxBytes being even: (MaxBytes / 2 + 1) * 2 gives MaxBytes + 2,
        // while an odd limit would round down and give MaxBytes + 1.
        MasterFileProblem problem = Assert.Single(MasterFileReader.Read(text).Problems);

        Assert.Contains($"{MasterFileReader.MaxBytes + 2} bytes", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_ByteOrderMark_IsIgnored()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Master(OneCategory, GoodItem))];

        Assert.False(MasterFileReader.Read(bytes).IsRefused);
    }

    [Fact]
    public void Problem_ToString_GivesLocationAndMessage()
    {
        MasterFileProblem problem = MasterFileReader.Read(Master("", GoodItem.Replace("\"1.0\"", "\"1.x\"", StringComparison.Ordinal))).Fatal.Single();

        Assert.Equal("Items[0].versionNumber: '1.x' is not a version (two to four numbers with dots)", problem.ToString());
    }

    public static TheoryData<string> EveryCase()
    {
        // Gathers the texts of both tables, dropping location and message, and adds two good texts
        // and several with null in places where a quick parse might let it through.
        var data = new TheoryData<string> { Master(OneCategory, GoodItem), """{"Categories": [], "Items": []}""" };
        foreach (object[] row in FatalCases.Concat(WarningCases))
        {
            data.Add((string)row[0]);
        }

        data.Add(Master("""{"UniqueID": "c1", "ItemIDs": [null]}""", GoodItem)); // a null member
        data.Add(Master(OneCategory, "null")); // a null entry
        data.Add("""{"Categories": null, "Items": []}"""); // a null array
        data.Add(Master(OneCategory, Item("\"UniqueID\": \"i1\", \"ItemIDs\": [null]"))); // an item with a null member list entry
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCase))]
    public void Read_FastRoad_GivesTheThoroughRoadsAnswer(string text)
    {
        MasterFileReadResult fast = MasterFileReader.Read(text);
        MasterFileReadResult thorough = MasterFileReader.ReadThoroughly(text);

        Assert.Equal(thorough.IsRefused, fast.IsRefused);
        // Problems are compared one by one in order, and the two reads build them separately, so
        // this relies on MasterFileProblem comparing by value. A rule added to the reader has to
        // hold on both roads.
        Assert.Equal(thorough.Problems, fast.Problems);
    }
}
