using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// A member that holds a JSON document as text: read as the value's raw JSON, written inline, not quoted.
/// Writing checks that the text is one valid JSON value, so a bad value fails instead of corrupting the payload.
/// </summary>
public sealed class RawJsonConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return document.RootElement.GetRawText();
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteRawValue(value);
}
