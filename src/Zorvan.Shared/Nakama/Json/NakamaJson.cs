using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// The one JSON setup for every back-end record: payloads, answers, storage documents and account data.
/// Keys are the declared member names, read exactly or regardless of case; unknown keys are skipped.
/// </summary>
public static class NakamaJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Compact JSON of <paramref name="value"/>, every member present.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="json"/>; a JSON null gives the type's empty value. Bad input throws <see cref="JsonException"/>.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            WriteIndented = false,
            // Thai mail texts stay readable; these payloads never land in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.Converters.Add(new IsoDateTimeOffsetConverter());
        options.Converters.Add(new IntegerEnumConverterFactory());
        options.MakeReadOnly();
        return options;
    }
}
