/*
 * Converts PlayerTriggeredEntityInstanceData to and from a positional MessagePack array. The id
 * and name are written directly, while the player id list and the effect status go through
 * RecordCodec to formatters found by the options' resolver. That resolver must therefore supply
 * both, or the call throws.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a player-triggered object as an array of 4; reads any length, skipping extra elements.</summary>
public sealed class PlayerTriggeredEntityInstanceDataFormatter : IMessagePackFormatter<PlayerTriggeredEntityInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, PlayerTriggeredEntityInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(4);
        writer.Write(value.Id);
        writer.Write(value.Name);
        // The nested formatter has to write exactly one MessagePack value, here and on the next
        // line, for the header's 4 to hold.
        RecordCodec.WriteNested(ref writer, value.CurrentPlayerIdInTriggerArea, options);
        RecordCodec.WriteNested(ref writer, value.EffectStatus, options);
    }

    public PlayerTriggeredEntityInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new PlayerTriggeredEntityInstanceData();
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
                    value.CurrentPlayerIdInTriggerArea = RecordCodec.ReadNested<List<int>>(ref reader, options);
                    break;
                case 3:
                    // A nested record takes its own depth step while this one is still open, so
                    // the reader's depth limit counts both levels.
                    value.EffectStatus = RecordCodec.ReadNested<PlayerTriggeredEffectStatus>(ref reader, options);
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
