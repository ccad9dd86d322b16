using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Shared.Nakama;

/// <summary>
/// Enumerations travel as their integer value and are read from an integer or a member name.
/// An enumeration that names its own converter (the gacha feature) keeps it.
/// </summary>
internal sealed class IntegerEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsEnum
        && Enum.GetUnderlyingType(typeToConvert) == typeof(int)
        && typeToConvert.GetCustomAttribute<JsonConverterAttribute>() is null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(IntegerEnumConverter<>).MakeGenericType(typeToConvert))!;
}
