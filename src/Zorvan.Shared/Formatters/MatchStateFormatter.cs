using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>The 32-bit value in its shortest integer form; values outside the named ones pass through unchanged.</summary>
public sealed class MatchStateFormatter : IMessagePackFormatter<MatchState>
{
    public void Serialize(ref MessagePackWriter writer, MatchState value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public MatchState Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (MatchState)reader.ReadInt32();
}
