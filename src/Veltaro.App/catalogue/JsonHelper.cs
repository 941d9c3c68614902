namespace Veltaro.App.Catalogue;

/// <summary>
/// Reads and writes arrays wrapped as <c>{"Items": [ ... ]}</c>, the form of every array file.
/// The element type must be registered on <see cref="VeltaroJsonContext"/> as <c>ItemsWrapper&lt;T&gt;</c>.
/// </summary>
public static class JsonHelper
{
    /// <summary>What the app writes for an array file that does not exist yet: exactly these 13 characters.</summary>
    public const string EmptyForm = "{\"Items\": []}";

    /// <summary>
    /// The wrapped array. A wrapper without <c>Items</c> (or a JSON <c>null</c>) gives an empty array,
    /// and null elements are dropped, so callers never meet a null where a record is expected.
    /// Throws <see cref="System.Text.Json.JsonException"/> when the text is not JSON of this shape.
    /// </summary>
    public static T[] FromJson<T>(string json)
        where T : class => WithoutNulls(CatalogueJson.Read<ItemsWrapper<T>>(json)?.Items);

    /// <summary>As <see cref="FromJson{T}(string)"/>, from UTF-8 bytes as they lie in a file.</summary>
    public static T[] FromJson<T>(ReadOnlySpan<byte> utf8)
        where T : class => WithoutNulls(CatalogueJson.Read<ItemsWrapper<T>>(utf8)?.Items);

    /// <summary>The array wrapped as <c>Items</c>, compact. A null array is written as an empty one.</summary>
    public static string ToJson<T>(T[]? array)
        where T : class => ToJson(array, prettyPrint: false);

    /// <summary>The array wrapped as <c>Items</c>, indented when <paramref name="prettyPrint"/> is true.</summary>
    public static string ToJson<T>(T[]? array, bool prettyPrint)
        where T : class => CatalogueJson.Write(new ItemsWrapper<T> { Items = array ?? [] }, prettyPrint);

    private static T[] WithoutNulls<T>(T[]? items)
        where T : class
    {
        if (items is null)
        {
            return [];
        }

        return Array.IndexOf(items, null) < 0 ? items : items.Where(item => item is not null).ToArray();
    }
}
