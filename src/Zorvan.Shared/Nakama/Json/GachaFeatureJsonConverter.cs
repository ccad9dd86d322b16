using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>Writes the gacha feature's wire text; reads that text or the member name (any letter case) or the integer.</summary>
public sealed class GachaFeatureJsonConverter : JsonConverter<GachaFeature>
{
    private static readonly (GachaFeature Member, string Text)[] WireTexts =
    [
        (GachaFeature.None, "none"),
        (GachaFeature.Machine, "gacha_machine"),
        (GachaFeature.Pool, "gacha_pool"),
    ];

    public override GachaFeature Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out var number):
                return (GachaFeature)number;
            case JsonTokenType.String:
                var text = reader.GetString()!;
                foreach (var (member, wireText) in WireTexts)
                {
                    if (string.Equals(wireText, text, StringComparison.OrdinalIgnoreCase))
                        return member;
                }
                if (EnumNames.TryFind<GachaFeature>(text, out var named))
                    return named;
                throw new JsonException($"'{text}' is no gacha feature.");
            default:
                throw new JsonException($"Expected a gacha feature, got {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, GachaFeature value, JsonSerializerOptions options)
    {
        foreach (var (member, wireText) in WireTexts)
        {
            if (member == value)
            {
                writer.WriteStringValue(wireText);
                return;
            }
        }
        // A value the server may add later has no text of ours: keep its number rather than lose it.
        writer.WriteNumberValue((int)value);
    }
}
