/*
 * Turns PlayerStatusInstanceData into a MessagePack array and back, where a value is known only by
 * its position and no member names are sent. Serialize writes the values in a fixed order, and
 * Deserialize maps each index back to the same member, so the two orders must change together.
 * RecordCodec opens and closes the array on the reading side and keeps the reader's nesting depth
 * balanced. A null record travels as a single nil. New members belong at the end, because
 * inserting one in the middle would shift the meaning of every later position.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a player's tuning as an array of 17; reads any length, skipping extra elements.</summary>
public sealed class PlayerStatusInstanceDataFormatter : IMessagePackFormatter<PlayerStatusInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, PlayerStatusInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // The header must equal the number of writes below. One too many or too few would make the
        // reader take the next record's bytes as part of this one, or leave some behind.
        writer.WriteArrayHeader(17);
        writer.Write(value.WalkSpeed);
        writer.Write(value.MaxJumpHeight);
        writer.Write(value.MaxJumpTime);
        writer.Write(value.FallMultiplier);
        writer.Write(value.MaxSpeed);
        writer.Write(value.Acceleration);
        writer.Write(value.Control);
        writer.Write(value.Dash);
        writer.Write(value.DashGauge);
        writer.Write(value.DashMultiplier);
        writer.Write(value.DashDuration);
        writer.Write(value.Angry);
        writer.Write(value.AngryGauge);
        writer.Write(value.AngryMultiplier);
        writer.Write(value.AngryDuration);
        writer.Write(value.RotationVariable);
        writer.Write(value.DashVariable);
    }

    public PlayerStatusInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        // Members beyond the received count keep what the constructor gave them. With a count of
        // 15, indexes 0 to 14 are read and RotationVariable and DashVariable are left untouched.
        var value = new PlayerStatusInstanceData();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.WalkSpeed = reader.ReadSingle();
                    break;
                case 1:
                    value.MaxJumpHeight = reader.ReadSingle();
                    break;
                case 2:
                    value.MaxJumpTime = reader.ReadSingle();
                    break;
                case 3:
                    value.FallMultiplier = reader.ReadSingle();
                    break;
                case 4:
                    value.MaxSpeed = reader.ReadSingle();
                    break;
                case 5:
                    value.Acceleration = reader.ReadSingle();
                    break;
                case 6:
                    value.Control = reader.ReadSingle();
                    break;
                case 7:
                    value.Dash = reader.ReadSingle();
                    break;
                case 8:
                    value.DashGauge = reader.ReadSingle();
                    break;
                case 9:
                    value.DashMultiplier = reader.ReadSingle();
                    break;
                case 10:
                    value.DashDuration = reader.ReadSingle();
                    break;
                case 11:
                    value.Angry = reader.ReadSingle();
                    break;
                case 12:
                    value.AngryGauge = reader.ReadSingle();
                    break;
                case 13:
                    value.AngryMultiplier = reader.ReadSingle();
                    break;
                case 14:
                    value.AngryDuration = reader.ReadSingle();
                    break;
                case 15:
                    value.RotationVariable = reader.ReadSingle();
                    break;
                case 16:
                    value.DashVariable = reader.ReadSingle();
                    break;
                default:
                    // An unknown element must still be consumed. With a count of 18, index 17
                    // lands here and the reader ends up exactly after the array.
                    reader.Skip();
                    break;
            }
        }
        // Undoes the depth step taken by TryBeginRecord. The nil path returns earlier because it
        // never raised the depth.
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
