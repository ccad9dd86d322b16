/*
 * Encodes the new settings for a room as a positional MessagePack array and rebuilds the request
 * from it. The room id passes through RecordCodec's helpers, while the other settings use the
 * writer and reader directly. The order of the writes is the format, so the case numbers must
 * follow it.
 */
using MessagePack;
using MessagePack.Formatters;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Writes a setting change as an array of 7; reads any length, skipping extra elements.</summary>
public sealed class MatchUpdateRequestFormatter : IMessagePackFormatter<MatchUpdateRequest?>
{
    public void Serialize(ref MessagePackWriter writer, MatchUpdateRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(7);
        RecordCodec.WriteRoomId(ref writer, value.RoomId);
        writer.Write(value.RoomName);
        // RoomName, Password and StageId may be null: each is then written as nil, holds its place
        // and reads back as null.
        writer.Write(value.Password);
        writer.Write((int)value.GameMode);
        writer.Write(value.StageId);
        writer.Write(value.MaxPlayer);
        writer.Write(value.InGameItems);
    }

    public MatchUpdateRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new MatchUpdateRequest();
        // A count of 6 ends with MaxPlayer, so InGameItems keeps its constructor value and the
        // caller cannot tell that it was absent.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.RoomId = RecordCodec.ReadRoomId(ref reader);
                    break;
                case 1:
                    value.RoomName = reader.ReadString();
                    break;
                case 2:
                    value.Password = reader.ReadString();
                    break;
                case 3:
                    // ReadInt32 throws on nil, so a sender cannot leave the mode out by writing
                    // nil in this place.
                    value.GameMode = (GameMode)reader.ReadInt32();
                    break;
                case 4:
                    value.StageId = reader.ReadString();
                    break;
                case 5:
                    value.MaxPlayer = reader.ReadInt32();
                    break;
                case 6:
                    value.InGameItems = reader.ReadBoolean();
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
