/*
 * Encodes the request for a room list as a positional MessagePack array and decodes it again. One
 * position carries no field, yet it is still written and counted so that the later fields keep
 * their indexes. The room id goes through RecordCodec's dedicated helpers, and the game mode
 * travels as a plain integer.
 */
using MessagePack;
using MessagePack.Formatters;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Writes the room-list query as an array of 9 with nil at element 3, which has no field; reads any length, skipping element 3 and extra elements.</summary>
public sealed class ListMatchRequestFormatter : IMessagePackFormatter<ListMatchRequest?>
{
    public void Serialize(ref MessagePackWriter writer, ListMatchRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(9);
        RecordCodec.WriteRoomId(ref writer, value.RoomId);
        writer.Write(value.UserId);
        writer.Write(value.RoomName);
        // Without this nil, GameMode would land at element 3 and be skipped on reading, and
        // StageId would arrive where case 4 expects an integer.
        writer.WriteNil();
        writer.Write((int)value.GameMode);
        writer.Write(value.StageId);
        writer.Write(value.MaxPlayer);
        writer.Write(value.InGameItems);
        writer.Write(value.RoomTicket);
    }

    public ListMatchRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new ListMatchRequest();
        // An array of 8 stops after InGameItems, so RoomTicket keeps its constructor value.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.RoomId = RecordCodec.ReadRoomId(ref reader);
                    break;
                case 1:
                    value.UserId = reader.ReadString();
                    break;
                case 2:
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
                    value.InGameItems = reader.ReadBoolean();
                    break;
                case 8:
                    value.RoomTicket = reader.ReadInt64();
                    break;
                default:
                    // Index 3 also ends up here, and because Skip takes a value of any type, a
                    // sender may put something other than nil there.
                    reader.Skip();
                    break;
            }
        }
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
