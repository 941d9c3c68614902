/*
 * Builds catalogue documents as JSON strings by plain interpolation. Item and Category write one
 * object apiece, Of joins them into a whole document, and Simple uses all three for a plain list.
 * Values go in unescaped, so a quote or backslash in an id or name breaks the text.
 */
using System.Globalization;
using System.Text;

namespace Veltaro.Tests.App;

/// <summary>Small master texts for behaviour tests: items "id-0" … with names "Place 0" …, and categories listing them.</summary>
internal static class MasterText
{
    /// <summary>
    /// The extra argument is a finished JSON member, put after the tags behind its own comma. The
    /// tags have no space after their comma, so Respaced leaves them alone.
    /// </summary>
    public static string Item(string id, string name, string version = "1.0", string kind = "video", string? extra = null) =>
        $$"""{"UniqueID": "{{id}}", "videoName": "{{name}}", "shortThumbnailUrl": "https://media.test/{{id}}.jpg", "streamUrl": "https://media.test/{{id}}.m3u8", "link": {"url": "https://example.test/{{id}}", "text": "About"}, "videoOrImage": "{{kind}}", "versionNumber": "{{version}}", "tags": "Italy,Rome"{{(extra is null ? "" : ", " + extra)}}}""";

    public static string Category(string id, string name, params string[] members) =>
        $$"""{"UniqueID": "{{id}}", "videoName": "{{name}}", "shortThumbnailUrl": "", "ItemIDs": [{{string.Join(", ", members.Select(m => "\"" + m + "\""))}}]}""";

    public static string Of(IEnumerable<string> categories, IEnumerable<string> items) =>
        $$"""{"Categories": [{{string.Join(", ", categories)}}], "Items": [{{string.Join(", ", items)}}]}""";

    /// <summary>One category named "Italy" holding <paramref name="count"/> items.</summary>
    public static string Simple(int count = 3)
    {
        // A count of 0 gives a category with an empty ItemIDs list and no items.
        string[] ids = Enumerable.Range(0, count).Select(i => "id-" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        return Of([Category("cat-italy", "Italy", ids)], ids.Select((id, i) => Item(id, "Place " + i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>The same catalogue written with other white space.</summary>
    public static string Respaced(string text) => new StringBuilder(text).Replace(", ", ",\n  ").Append('\n').ToString();
}
