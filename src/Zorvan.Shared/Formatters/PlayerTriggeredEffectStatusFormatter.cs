/*
 * Carries the one IsActive flag of PlayerTriggeredEffectStatus as a MessagePack array, not as a
 * bare boolean, so elements can be added later without breaking readers. Null becomes nil, and
 * RecordCodec handles nil and nesting depth when reading.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a triggered object's effect as an array of 1; reads any length, skipping extra elements.</summary>
public sealed class PlayerTriggeredEffectStatusFormatter : IMessagePackFormatter<PlayerTriggeredEffectStatus?>
{
    public void Serialize(ref MessagePackWriter writer, PlayerTriggeredEffectStatus? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(1);
        writer.Write(value.IsActive);
    }

    public PlayerTriggeredEffectStatus? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        // An empty array still yields a record, with IsActive as the constructor left it; only nil
        // yields null.
        var value = new PlayerTriggeredEffectStatus();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.IsActive = reader.ReadBoolean();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
