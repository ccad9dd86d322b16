using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// Date-times as ISO 8601 text: seconds always, a fraction only when it is not zero, the offset as +hh:mm.
/// Text without an offset is taken as UTC so that a parse never depends on the machine's time zone.
/// </summary>
internal sealed class IsoDateTimeOffsetConverter : JsonConverter<DateTimeOffset>
{
    public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"Expected ISO 8601 date-time text, got {reader.TokenType}.");
        if (!reader.TryGetDateTimeOffset(out var value))
            throw new JsonException($"'{reader.GetString()}' is no ISO 8601 date-time.");
        return HasOffset(reader.GetString()!) ? value : new DateTimeOffset(value.DateTime, TimeSpan.Zero);
    }

    public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
        writer.WriteStringValue(Format(value));

    private static string Format(DateTimeOffset value)
    {
        var format = value.Ticks % TimeSpan.TicksPerSecond == 0 ? "yyyy-MM-dd'T'HH:mm:ss" : "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";
        return value.ToString(format + "zzz", CultureInfo.InvariantCulture);
    }

    private static bool HasOffset(string text)
    {
        var time = text.IndexOf('T');
        if (time < 0)
            return false;
        var rest = text.AsSpan(time + 1);
        return rest.EndsWith("Z", StringComparison.OrdinalIgnoreCase) || rest.IndexOfAny('+', '-') >= 0;
    }
}
