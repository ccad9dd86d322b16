/*
 * Encodes everything held about one player as a positional MessagePack array and rebuilds it.
 * Identity and flags are written directly, while input, transform, status, animation, laps,
 * effects and life cycle are nested records passed to RecordCodec with the options. Deserialize
 * creates one object and fills it by index, so the case numbers must mirror the order of the
 * writes. The same player type is also nested in item and match records, so a layout change here
 * can reach those messages too.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a player's whole state as an array of 13; reads any length, skipping extra elements.</summary>
public sealed class PlayerInstanceDataFormatter : IMessagePackFormatter<PlayerInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, PlayerInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Thirteen is the six directly written fields plus the seven nested records, each counted
        // once whatever its size.
        writer.WriteArrayHeader(13);
        writer.Write(value.Id);
        writer.Write(value.NakamaId);
        writer.Write(value.DisplayName);
        RecordCodec.WriteNested(ref writer, value.Input, options);
        RecordCodec.WriteNested(ref writer, value.Transform, options);
        RecordCodec.WriteNested(ref writer, value.Status, options);
        RecordCodec.WriteNested(ref writer, value.AnimationState, options);
        // These two flags sit between nested records and IsReady comes last, so the order cannot
        // be regrouped by type without breaking the case numbers.
        writer.Write(value.IsMaster);
        writer.Write(value.IsLoadingDone);
        RecordCodec.WriteNested(ref writer, value.LapData, options);
        RecordCodec.WriteNested(ref writer, value.EffectStatus, options);
        RecordCodec.WriteNested(ref writer, value.LifeCycle, options);
        writer.Write(value.IsReady);
    }

    public PlayerInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new PlayerInstanceData();
        // An array of 12 ends with LifeCycle and leaves IsReady at its constructor value; one of
        // 14 sends element 13 to the default case.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadInt32();
                    break;
                case 1:
                    value.NakamaId = reader.ReadString();
                    break;
                case 2:
                    value.DisplayName = reader.ReadString();
                    break;
                case 3:
                    // The type argument must match the type of the field written at element 3,
                    // because nothing in the array itself names the record.
                    value.Input = RecordCodec.ReadNested<InputData>(ref reader, options);
                    break;
                case 4:
                    value.Transform = RecordCodec.ReadNested<TransformData>(ref reader, options);
                    break;
                case 5:
                    value.Status = RecordCodec.ReadNested<PlayerStatusInstanceData>(ref reader, options);
                    break;
                case 6:
                    value.AnimationState = RecordCodec.ReadNested<AnimationStateData>(ref reader, options);
                    break;
                case 7:
                    value.IsMaster = reader.ReadBoolean();
                    break;
                case 8:
                    value.IsLoadingDone = reader.ReadBoolean();
                    break;
                case 9:
                    value.LapData = RecordCodec.ReadNested<LapData>(ref reader, options);
                    break;
                case 10:
                    value.EffectStatus = RecordCodec.ReadNested<CharacterEffectStatus>(ref reader, options);
                    break;
                case 11:
                    value.LifeCycle = RecordCodec.ReadNested<PlayerLifeCycleData>(ref reader, options);
                    break;
                case 12:
                    value.IsReady = reader.ReadBoolean();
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
