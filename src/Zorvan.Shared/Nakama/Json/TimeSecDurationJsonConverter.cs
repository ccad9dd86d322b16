using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// A time span as a number of seconds. It writes a floating-point number, so it reads any JSON number,
/// fraction included: what it writes always reads back. Text or null fails the parse.
/// </summary>
public sealed class TimeSecDurationJsonConverter : JsonConverter<TimeSpan>
{
    public override TimeSpan Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var seconds))
            throw new JsonException($"A duration must be a number of seconds, got {TimeDurationJsonConvert.Describe(ref reader)}.");
        try
        {
            return TimeSpan.FromSeconds(seconds);
        }
        catch (OverflowException e)
        {
            throw new JsonException($"{seconds} seconds is out of the time span's range.", e);
        }
    }

    public override void Write(Utf8JsonWriter writer, TimeSpan value, JsonSerializerOptions options)
    {
        var text = value.TotalSeconds.ToString("R", CultureInfo.InvariantCulture);
        // Keep the number visibly floating-point (90.0, not 90), as readers of this converter's output expect.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0)
            text += ".0";
        writer.WriteRawValue(text);
    }
}
