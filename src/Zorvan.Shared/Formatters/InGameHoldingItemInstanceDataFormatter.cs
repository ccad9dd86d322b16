/*
 * Carries an item box's id, name and cooldown time as a positional MessagePack array. Serialize
 * fixes the order and Deserialize picks the field from the index, so both must change together;
 * neither keeps state between calls.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes an item box as an array of 3; reads any length, skipping extra elements.</summary>
public sealed class InGameHoldingItemInstanceDataFormatter : IMessagePackFormatter<InGameHoldingItemInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, InGameHoldingItemInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(3);
        writer.Write(value.Id);
        // A null name is written as nil and still fills element 1, so the cooldown stays at
        // element 2.
        writer.Write(value.Name);
        writer.Write(value.CooldownTimeStamp);
    }

    public InGameHoldingItemInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new InGameHoldingItemInstanceData();
        // With a count of 2 the loop ends after Name and CooldownTimeStamp keeps its constructor
        // value.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadInt32();
                    break;
                case 1:
                    value.Name = reader.ReadString();
                    break;
                case 2:
                    value.CooldownTimeStamp = reader.ReadInt64();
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
