using MessagePack;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>The shared records' encoding, for the copies the server hands out of its rooms.</summary>
internal static class MatchWire
{
    public static MessagePackSerializerOptions Options => InitialSettings.SerializerOptions;

    /// <summary>A deep copy by way of the wire form: an answer encoded later cannot see later changes.</summary>
    public static T Clone<T>(T value) => MessagePackSerializer.Deserialize<T>(MessagePackSerializer.Serialize(value, Options), Options);
}
