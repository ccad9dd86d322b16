/*
 * Converts an obstacle's state to a positional MessagePack array and back. The id, name and
 * cooldown are written directly, and the effect status and animation state go through RecordCodec
 * as nested values under the caller's options. Both methods must keep to the same order, since the
 * index alone decides which field a value fills.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes an obstacle as an array of 5; reads any length, skipping extra elements.</summary>
public sealed class ObstacleInstanceDataFormatter : IMessagePackFormatter<ObstacleInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, ObstacleInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Each nested record counts as one element here, so a change inside either of them does
        // not alter this five.
        writer.WriteArrayHeader(5);
        writer.Write(value.Id);
        writer.Write(value.Name);
        writer.Write(value.CooldownTimestamp);
        RecordCodec.WriteNested(ref writer, value.EffectStatus, options);
        RecordCodec.WriteNested(ref writer, value.AnimationState, options);
    }

    public ObstacleInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new ObstacleInstanceData();
        // A count of 3 fills Id, Name and CooldownTimestamp and leaves both nested records as the
        // constructor set them.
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
                    value.CooldownTimestamp = reader.ReadInt64();
                    break;
                case 3:
                    value.EffectStatus = RecordCodec.ReadNested<StructureEffectStatus>(ref reader, options);
                    break;
                case 4:
                    value.AnimationState = RecordCodec.ReadNested<AnimationStateData>(ref reader, options);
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
