/*
 * Converts a character's effect state to and from a MessagePack array read by position. Flags and
 * floats are mixed, with floats at indexes 3, 5 and 8, so moving one write without its case would
 * make the reader meet the wrong type or fill the wrong property. New values belong at the end,
 * where older indexes keep their meaning.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a character's effects as an array of 10; reads any length, skipping extra elements.</summary>
public sealed class CharacterEffectStatusFormatter : IMessagePackFormatter<CharacterEffectStatus?>
{
    public void Serialize(ref MessagePackWriter writer, CharacterEffectStatus? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Counts the ten writes that follow, seven flags and three floats; adding a value means
        // raising it and adding a case in Deserialize.
        writer.WriteArrayHeader(10);
        writer.Write(value.IsStumbling);
        writer.Write(value.IsDoubleJumping);
        writer.Write(value.IsSpeedPad);
        writer.Write(value.CurrentDashGauge);
        writer.Write(value.IsDashing);
        writer.Write(value.CurrentAngryGauge);
        writer.Write(value.IsAngryDashing);
        writer.Write(value.IsKnockback);
        writer.Write(value.SpringForce);
        writer.Write(value.IsShield);
    }

    public CharacterEffectStatus? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // When no record was begun, the result is null and EndRecord is not reached; the two calls
        // belong together as a pair.
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new CharacterEffectStatus();
        // The count comes from the data, not from this class. With a count of 4, reading stops
        // after CurrentDashGauge and the other six properties keep their constructor values.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.IsStumbling = reader.ReadBoolean();
                    break;
                case 1:
                    value.IsDoubleJumping = reader.ReadBoolean();
                    break;
                case 2:
                    value.IsSpeedPad = reader.ReadBoolean();
                    break;
                case 3:
                    value.CurrentDashGauge = reader.ReadSingle();
                    break;
                case 4:
                    value.IsDashing = reader.ReadBoolean();
                    break;
                case 5:
                    value.CurrentAngryGauge = reader.ReadSingle();
                    break;
                case 6:
                    value.IsAngryDashing = reader.ReadBoolean();
                    break;
                case 7:
                    value.IsKnockback = reader.ReadBoolean();
                    break;
                case 8:
                    value.SpringForce = reader.ReadSingle();
                    break;
                case 9:
                    value.IsShield = reader.ReadBoolean();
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
