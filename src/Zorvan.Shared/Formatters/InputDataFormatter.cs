/*
 * Moves one player's input state over MessagePack as a positional array: two vectors, a float and
 * a run of flags. Serialize writes the fields in a fixed order and Deserialize maps each index
 * back to its field, so the case numbers must mirror the writes. The vectors go through
 * RecordCodec's own helpers, and everything else uses the writer and reader directly.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a player's control state as an array of 13; reads any length, skipping extra elements.</summary>
public sealed class InputDataFormatter : IMessagePackFormatter<InputData?>
{
    public void Serialize(ref MessagePackWriter writer, InputData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Thirteen covers the writes below only if each vector goes out as one element, which is
        // how cases 0 and 2 read them back.
        writer.WriteArrayHeader(13);
        RecordCodec.Write(ref writer, value.CurrentMovement);
        writer.Write(value.IsMovementPressed);
        RecordCodec.Write(ref writer, value.CurrentMovementInput);
        // Most of the remaining elements are booleans, so swapping two of them on one side only
        // would raise no error and would silently exchange their meaning.
        writer.Write(value.IsJumpPressed);
        writer.Write(value.IsJumpReleased);
        writer.Write(value.IsJumping);
        writer.Write(value.CoyoteTime);
        writer.Write(value.IsDashPressed);
        writer.Write(value.IsAngryPressed);
        writer.Write(value.IsUseItemPressed);
        writer.Write(value.IsUseItemReleased);
        writer.Write(value.IsWin);
        writer.Write(value.IsLose);
    }

    public InputData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new InputData();
        // A count of 11 stops after IsUseItemReleased, leaving IsWin and IsLose at their
        // constructor values.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.CurrentMovement = RecordCodec.ReadVector3(ref reader, options);
                    break;
                case 1:
                    value.IsMovementPressed = reader.ReadBoolean();
                    break;
                case 2:
                    value.CurrentMovementInput = RecordCodec.ReadVector2(ref reader, options);
                    break;
                case 3:
                    value.IsJumpPressed = reader.ReadBoolean();
                    break;
                case 4:
                    value.IsJumpReleased = reader.ReadBoolean();
                    break;
                case 5:
                    value.IsJumping = reader.ReadBoolean();
                    break;
                case 6:
                    // This is the one float among the flags; a layout shifted by one element would
                    // fail here or at a neighbour, since ReadBoolean throws on a number.
                    value.CoyoteTime = reader.ReadSingle();
                    break;
                case 7:
                    value.IsDashPressed = reader.ReadBoolean();
                    break;
                case 8:
                    value.IsAngryPressed = reader.ReadBoolean();
                    break;
                case 9:
                    value.IsUseItemPressed = reader.ReadBoolean();
                    break;
                case 10:
                    value.IsUseItemReleased = reader.ReadBoolean();
                    break;
                case 11:
                    value.IsWin = reader.ReadBoolean();
                    break;
                case 12:
                    value.IsLose = reader.ReadBoolean();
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
