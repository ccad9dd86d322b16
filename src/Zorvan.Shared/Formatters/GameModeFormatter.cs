using MessagePack;
using MessagePack.Formatters;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>The 32-bit value in its shortest integer form; values outside the named ones pass through unchanged.</summary>
public sealed class GameModeFormatter : IMessagePackFormatter<GameMode>
{
    public void Serialize(ref MessagePackWriter writer, GameMode value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public GameMode Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (GameMode)reader.ReadInt32();
}
