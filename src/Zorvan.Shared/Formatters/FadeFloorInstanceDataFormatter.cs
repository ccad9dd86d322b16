/*
 * Turns a fading floor's state into a positional MessagePack array and back, so an element's place
 * in the array is all that ties it to a field. Serialize and Deserialize share no state and agree
 * only through the order of the writes and the case numbers, which must change together. Numbers
 * and the name go straight to the writer, while the player list, the effect status and the chosen
 * tile indexes go through RecordCodec with the caller's options.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a fading floor as an array of 8; reads any length, skipping extra elements.</summary>
public sealed class FadeFloorInstanceDataFormatter : IMessagePackFormatter<FadeFloorInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, FadeFloorInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // The header must equal the number of values written below, a nested value counting as one
        // however large it is; with a wrong count a reader would misplace whatever follows.
        writer.WriteArrayHeader(8);
        writer.Write(value.Id);
        writer.Write(value.Name);
        RecordCodec.WriteNested(ref writer, value.CurrentPlayerIdInTriggerArea, options);
        RecordCodec.WriteNested(ref writer, value.EffectStatus, options);
        writer.Write(value.AllFadedTileAmount);
        writer.Write(value.MaxFadedTileAmount);
        RecordCodec.WriteNested(ref writer, value.ChosenFadedTilesIndex, options);
        writer.Write(value.DeactivateTime);
    }

    public FadeFloorInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new FadeFloorInstanceData();
        // An array of 6 fills elements 0 to 5 and leaves ChosenFadedTilesIndex and DeactivateTime
        // as the constructor set them.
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
                    value.EffectStatus = RecordCodec.ReadNested<PlayerTriggeredEffectStatus>(ref reader, options);
                    break;
                case 4:
                    value.AllFadedTileAmount = reader.ReadInt32();
                    break;
                case 5:
                    value.MaxFadedTileAmount = reader.ReadInt32();
                    break;
                case 6:
                    value.ChosenFadedTilesIndex = RecordCodec.ReadNested<int[]>(ref reader, options);
                    break;
                case 7:
                    value.DeactivateTime = reader.ReadInt64();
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
