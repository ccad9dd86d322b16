/*
 * Converts the one effect flag common to entities to and from a MessagePack array, which leaves
 * room for more elements after it.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes only the base effect flag, whatever the derived type, as an array of 1; reads any length, skipping extra elements.</summary>
public sealed class EntityEffectStatusFormatter : IMessagePackFormatter<EntityEffectStatus?>
{
    public void Serialize(ref MessagePackWriter writer, EntityEffectStatus? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(1);
        writer.Write(value.IsStumbling);
    }

    public EntityEffectStatus? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new EntityEffectStatus();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.IsStumbling = reader.ReadBoolean();
                    break;
                default:
                    // Lets the longer array of CharacterEffectStatusFormatter be read here too:
                    // IsStumbling is at index 0 in both, and indexes 1 to 9 are skipped. Moving
                    // the flag in either formatter would break that match.
                    reader.Skip();
                    break;
            }
        }
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
