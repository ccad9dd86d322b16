/*
 * Converts an int-backed enum to and from JSON as its integer, and on reading also accepts a
 * member name through EnumNames.TryFind. IntegerEnumConverterFactory creates it only for enums
 * whose underlying type is int.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

internal sealed class IntegerEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
{
    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out var number):
                // Reinterprets the int's four bytes as TEnum without boxing, which is valid only
                // for an int-backed enum; a number with no declared member is kept as it is.
                return Unsafe.As<int, TEnum>(ref number);
            case JsonTokenType.String:
                var name = reader.GetString()!;
                if (EnumNames.TryFind<TEnum>(name, out var member))
                    return member;
                throw new JsonException($"'{name}' is no member of {typeof(TEnum).Name}.");
            default:
                throw new JsonException($"Expected an integer or a member name of {typeof(TEnum).Name}, got {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(Unsafe.As<TEnum, int>(ref value));
}
