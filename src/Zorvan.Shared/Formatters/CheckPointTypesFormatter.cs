using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>The 32-bit value in its shortest integer form; values outside the named ones pass through unchanged.</summary>
public sealed class CheckPointTypesFormatter : IMessagePackFormatter<CheckPointTypes>
{
    public void Serialize(ref MessagePackWriter writer, CheckPointTypes value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public CheckPointTypes Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (CheckPointTypes)reader.ReadInt32();
}
