using System.Numerics;
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>A float32 array; any length is read, missing components being 0.</summary>
public sealed class Vector2Formatter : IMessagePackFormatter<Vector2>
{
    public void Serialize(ref MessagePackWriter writer, Vector2 value, MessagePackSerializerOptions options) =>
        RecordCodec.Write(ref writer, value);

    public Vector2 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        RecordCodec.ReadVector2(ref reader, options);
}
