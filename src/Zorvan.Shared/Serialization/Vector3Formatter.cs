using System.Numerics;
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>A float32 array; any length is read, missing components being 0.</summary>
public sealed class Vector3Formatter : IMessagePackFormatter<Vector3>
{
    public void Serialize(ref MessagePackWriter writer, Vector3 value, MessagePackSerializerOptions options) =>
        RecordCodec.Write(ref writer, value);

    public Vector3 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        RecordCodec.ReadVector3(ref reader, options);
}
