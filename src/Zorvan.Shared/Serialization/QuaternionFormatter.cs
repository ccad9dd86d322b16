using System.Numerics;
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>A float32 array; any length is read, missing components being 0.</summary>
public sealed class QuaternionFormatter : IMessagePackFormatter<Quaternion>
{
    public void Serialize(ref MessagePackWriter writer, Quaternion value, MessagePackSerializerOptions options) =>
        RecordCodec.Write(ref writer, value);

    public Quaternion Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        RecordCodec.ReadQuaternion(ref reader, options);
}
