using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veltaro.App.Catalogue;

/// <summary>For a key the app never uses: a text is kept, any other value is skipped as no value.</summary>
internal sealed class AnyValueAsTextConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString();
        }

        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}
