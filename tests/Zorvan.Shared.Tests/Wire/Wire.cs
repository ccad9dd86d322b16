using MessagePack;
using Zorvan.Shared;

namespace Zorvan.Shared.Tests.Wire;

/// <summary>Encodes and decodes with the match serializer, and spells bytes as hex for golden comparisons.</summary>
internal static class Wire
{
    public static MessagePackSerializerOptions Options => InitialSettings.SerializerOptions;

    public static string Hex<T>(T value) => Convert.ToHexString(MessagePackSerializer.Serialize(value, Options));

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static T Decode<T>(string hex) => MessagePackSerializer.Deserialize<T>(Bytes(hex), Options);

    public static T RoundTrip<T>(T value) => MessagePackSerializer.Deserialize<T>(MessagePackSerializer.Serialize(value, Options), Options);

    /// <summary>A MessagePack str8 of the text, as a room id is always 36 characters.</summary>
    public static string Str(string text)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        var header = utf8.Length < 32 ? $"{0xA0 | utf8.Length:X2}" : $"D9{utf8.Length:X2}";
        return header + Convert.ToHexString(utf8);
    }

    public static string ArrayHeader(int count) => count < 16 ? $"{0x90 | count:X2}" : $"DC{count:X4}";

    public const string EmptyRoomId = "00000000-0000-0000-0000-000000000000";

    public const string Float0 = "CA00000000";
}
