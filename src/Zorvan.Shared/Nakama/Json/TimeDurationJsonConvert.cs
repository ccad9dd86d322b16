using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// A time span as an integer count of nanoseconds, the server's duration unit.
/// Reading truncates to whole 100 ns ticks; a fraction, text or null fails the parse.
/// </summary>
public sealed class TimeDurationJsonConvert : JsonConverter<TimeSpan>
{
    private const long NanosecondsPerTick = 100;

    public override TimeSpan Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var nanoseconds))
            throw new JsonException($"A duration must be an integer count of nanoseconds, got {Describe(ref reader)}.");
        return TimeSpan.FromTicks(nanoseconds / NanosecondsPerTick);
    }

    public override void Write(Utf8JsonWriter writer, TimeSpan value, JsonSerializerOptions options)
    {
        // Spans beyond about 292 years have no 64-bit nanosecond count: refuse them rather than write a wrapped number.
        long nanoseconds;
        try
        {
            nanoseconds = checked(value.Ticks * NanosecondsPerTick);
        }
        catch (OverflowException e)
        {
            throw new JsonException($"The duration {value} does not fit a 64-bit count of nanoseconds.", e);
        }
        writer.WriteNumberValue(nanoseconds);
    }

    internal static string Describe(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? System.Text.Encoding.UTF8.GetString(reader.ValueSpan) : reader.TokenType.ToString();
}
