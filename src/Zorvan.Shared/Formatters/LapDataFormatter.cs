/*
 * Stores a player's lap timing and progress as a flat, positional MessagePack array with no nested
 * records. Serialize and Deserialize hold no state and share one layout, given by the write order
 * on one side and the case numbers on the other. A new field therefore belongs at the end, with
 * the header count raised and a case added.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes lap state as an array of 10; reads any length, skipping extra elements.</summary>
public sealed class LapDataFormatter : IMessagePackFormatter<LapData?>
{
    public void Serialize(ref MessagePackWriter writer, LapData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(10);
        // The first six elements are all 64-bit integers, so a changed order on one side would
        // still read without error and put times in the wrong fields.
        writer.Write(value.StartTimeStamp);
        writer.Write(value.BestLapTime);
        writer.Write(value.LastLapTime);
        writer.Write(value.LastLapTimeStamp);
        writer.Write(value.CurrentLapTime);
        writer.Write(value.TotalTime);
        writer.Write(value.CurrentLap);
        writer.Write(value.LastCheckPointsPassed);
        writer.Write(value.IsFinish);
        writer.Write(value.RespawnPointsPassed);
    }

    public LapData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new LapData();
        // An array of 9 ends with IsFinish and leaves RespawnPointsPassed as constructed.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.StartTimeStamp = reader.ReadInt64();
                    break;
                case 1:
                    value.BestLapTime = reader.ReadInt64();
                    break;
                case 2:
                    value.LastLapTime = reader.ReadInt64();
                    break;
                case 3:
                    value.LastLapTimeStamp = reader.ReadInt64();
                    break;
                case 4:
                    value.CurrentLapTime = reader.ReadInt64();
                    break;
                case 5:
                    value.TotalTime = reader.ReadInt64();
                    break;
                case 6:
                    // The writer picks the shortest integer form, so lap 3 takes one byte;
                    // ReadInt32 accepts any integer width but throws if the value does not fit in
                    // 32 bits.
                    value.CurrentLap = reader.ReadInt32();
                    break;
                case 7:
                    value.LastCheckPointsPassed = reader.ReadInt32();
                    break;
                case 8:
                    value.IsFinish = reader.ReadBoolean();
                    break;
                case 9:
                    value.RespawnPointsPassed = reader.ReadInt32();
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
