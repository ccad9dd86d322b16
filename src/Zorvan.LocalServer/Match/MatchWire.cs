using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Match;

/// <summary>Encoding of answers and pushes with the shared records' resolver chain.</summary>
public static class MatchWire
{
    public static MessagePackSerializerOptions Options => InitialSettings.SerializerOptions;

    public static byte[] Nil { get; } = [0xC0];

    public static byte[] Payload<T>(T value) => MessagePackSerializer.Serialize(value, Options);

    public static T Decode<T>(ReadOnlyMemory<byte> payload) => MessagePackSerializer.Deserialize<T>(payload, Options);

    public static byte[] Push<T>(int methodId, T value) =>
        HubFrameWriter.Notification(methodId, PayloadSerializer.SerializeToScratch(value, Options));

    public static byte[] Push(int methodId) => HubFrameWriter.Notification(methodId, Nil);
}
