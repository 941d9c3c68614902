using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Reads and writes the app's records through <see cref="VeltaroJsonContext"/>. Output is UTF-8
/// without a byte-order mark, keys in field order, every field present. Indented output uses two
/// spaces and "\n" on every platform, so the same record always gives the same bytes.
/// </summary>
public static class CatalogueJson
{
    private static readonly JsonWriterOptions Compact = new()
    {
        // The files and answers are never embedded in HTML, so '+', '\'' and non-ASCII letters stay
        // readable instead of turning into \u escapes; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions Indented = Compact with { Indented = true, IndentSize = 2, NewLine = "\n" };

    /// <summary>
    /// The generated metadata for <typeparamref name="T"/>. Throws <see cref="InvalidOperationException"/>
    /// naming the type when it is not registered on <see cref="VeltaroJsonContext"/>, rather than
    /// falling back to reflection.
    /// </summary>
    public static JsonTypeInfo<T> GetTypeInfo<T>() =>
        VeltaroJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException(
            $"{TypeName(typeof(T))} is not registered for JSON; add [JsonSerializable(typeof({TypeName(typeof(T))}))] to {nameof(VeltaroJsonContext)}.");

    /// <summary>Reads one value; a JSON <c>null</c> text gives null. Throws <see cref="JsonException"/> for text that is not this record.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize(json, GetTypeInfo<T>());

    /// <summary>Reads one value from UTF-8, skipping a leading byte-order mark that an editor may have added.</summary>
    public static T? Read<T>(ReadOnlySpan<byte> utf8)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }

        return JsonSerializer.Deserialize(utf8, GetTypeInfo<T>());
    }

    /// <summary>Writes one value as text.</summary>
    public static string Write<T>(T value, bool indented) => Encoding.UTF8.GetString(WriteUtf8(value, indented));

    /// <summary>Writes one value as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteUtf8<T>(T value, bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, indented ? Indented : Compact))
        {
            JsonSerializer.Serialize(writer, value, GetTypeInfo<T>());
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static string TypeName(Type type) =>
        type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
            : type.Name;
}
