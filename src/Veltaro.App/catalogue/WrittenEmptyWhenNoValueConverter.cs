using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Veltaro.App.Catalogue;

/// <summary>
/// Reads as usual (a JSON null or an absent key is no value) but writes no value in its empty form:
/// <c>[]</c> for a list or array, an object with every field empty for a record such as a link.
/// Put it on a field, not on the type, so reading and writing the value itself still go through the
/// generated metadata.
/// </summary>
internal sealed class WrittenEmptyWhenNoValueConverter<T> : JsonConverter<T?>
    where T : class
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : JsonSerializer.Deserialize(ref reader, TypeInfo(options));

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        JsonTypeInfo<T> info = TypeInfo(options);
        if (value is not null)
        {
            JsonSerializer.Serialize(writer, value, info);
        }
        else if (info.Kind == JsonTypeInfoKind.Enumerable)
        {
            writer.WriteStartArray();
            writer.WriteEndArray();
        }
        else if (info.CreateObject is { } create)
        {
            JsonSerializer.Serialize(writer, (T)create(), info);
        }
        else
        {
            throw new InvalidOperationException($"No empty form is known for {typeof(T).Name}.");
        }
    }

    private static JsonTypeInfo<T> TypeInfo(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
