/*
 * Carries a player's dying, injured and born flags and the immortality time as a positional
 * MessagePack array. Serialize and Deserialize share no state and depend on the same order of
 * elements.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes spawn and injury protection as an array of 4; reads any length, skipping extra elements.</summary>
public sealed class PlayerLifeCycleDataFormatter : IMessagePackFormatter<PlayerLifeCycleData?>
{
    public void Serialize(ref MessagePackWriter writer, PlayerLifeCycleData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(4);
        // The three flags have the same wire type, so a swap in only one method would read without
        // error and mix up the player's states.
        writer.Write(value.IsDying);
        writer.Write(value.IsInjured);
        writer.Write(value.IsBorn);
        writer.Write(value.ImmortalTimeStamp);
    }

    public PlayerLifeCycleData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new PlayerLifeCycleData();
        // A count of 3 sets the flags alone and leaves ImmortalTimeStamp as constructed.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.IsDying = reader.ReadBoolean();
                    break;
                case 1:
                    value.IsInjured = reader.ReadBoolean();
                    break;
                case 2:
                    value.IsBorn = reader.ReadBoolean();
                    break;
                case 3:
                    value.ImmortalTimeStamp = reader.ReadInt64();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        // This runs only for a record that TryBeginRecord accepted and after all its elements are
        // consumed; the early null return does not reach it.
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
