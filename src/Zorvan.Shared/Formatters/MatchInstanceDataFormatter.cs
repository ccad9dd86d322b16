/*
 * Converts the state of a room or match, players included, to a positional MessagePack array and
 * back. Most values are written directly; the room id uses RecordCodec's dedicated helpers and the
 * player array is passed to RecordCodec as one nested value. Serialize and Deserialize keep no
 * state, and the write order must match the case numbers exactly. Any change to the layout has to
 * be made in both methods and in the header count.
 */
using MessagePack;
using MessagePack.Formatters;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Writes one room or match as an array of 16; reads any length, skipping extra elements.</summary>
public sealed class MatchInstanceDataFormatter : IMessagePackFormatter<MatchInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, MatchInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Sixteen counts the whole player array as one element, so the header does not depend on
        // how many players are in the room.
        writer.WriteArrayHeader(16);
        writer.Write(value.Frame);
        RecordCodec.WriteRoomId(ref writer, value.RoomId);
        writer.Write(value.IsRequirePassword);
        writer.Write(value.RoomName);
        // The enum is written as its number without going through the options, and so is
        // MatchState below; case 4 and case 7 cast the numbers back.
        writer.Write((int)value.GameMode);
        writer.Write(value.StageId);
        writer.Write(value.MaxPlayer);
        writer.Write((int)value.MatchState);
        RecordCodec.WriteNested(ref writer, value.Players, options);
        writer.Write(value.CountDownTimestamp);
        // Elements 9, 10, 12 and 13 are all 64-bit times, so exchanging two of them on one side
        // would go unnoticed by the reader.
        writer.Write(value.CurrentCountDownTimestamp);
        writer.Write(value.MatchEnding);
        writer.Write(value.MatchEndTimestamp);
        writer.Write(value.CurrentMatchEndTimestamp);
        writer.Write(value.InGameItems);
        writer.Write(value.RoomTicket);
    }

    public MatchInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new MatchInstanceData();
        // A count of 14 ends after CurrentMatchEndTimestamp and leaves InGameItems and RoomTicket
        // as the constructor set them.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Frame = reader.ReadInt32();
                    break;
                case 1:
                    value.RoomId = RecordCodec.ReadRoomId(ref reader);
                    break;
                case 2:
                    value.IsRequirePassword = reader.ReadBoolean();
                    break;
                case 3:
                    value.RoomName = reader.ReadString();
                    break;
                case 4:
                    value.GameMode = (GameMode)reader.ReadInt32();
                    break;
                case 5:
                    value.StageId = reader.ReadString();
                    break;
                case 6:
                    value.MaxPlayer = reader.ReadInt32();
                    break;
                case 7:
                    // The cast does not check that the number is a named state, so code that
                    // switches on MatchState has to cope with unknown values.
                    value.MatchState = (MatchState)reader.ReadInt32();
                    break;
                case 8:
                    value.Players = RecordCodec.ReadNested<PlayerInstanceData[]>(ref reader, options);
                    break;
                case 9:
                    value.CountDownTimestamp = reader.ReadInt64();
                    break;
                case 10:
                    value.CurrentCountDownTimestamp = reader.ReadInt64();
                    break;
                case 11:
                    value.MatchEnding = reader.ReadBoolean();
                    break;
                case 12:
                    value.MatchEndTimestamp = reader.ReadInt64();
                    break;
                case 13:
                    value.CurrentMatchEndTimestamp = reader.ReadInt64();
                    break;
                case 14:
                    value.InGameItems = reader.ReadBoolean();
                    break;
                case 15:
                    value.RoomTicket = reader.ReadInt64();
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
