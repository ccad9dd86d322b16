/*
 * Converts a request to create a match to and from a nine-element MessagePack array matched by
 * position. The room id goes through a pair of RecordCodec helpers, and the other values use the
 * writer and reader directly. Serialize and the case numbers in Deserialize form one contract and
 * must change together.
 */
using MessagePack;
using MessagePack.Formatters;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared;

/// <summary>Writes a create request as an array of 9; reads any length, skipping extra elements.</summary>
public sealed class CreateMatchRequestFormatter : IMessagePackFormatter<CreateMatchRequest?>
{
    public void Serialize(ref MessagePackWriter writer, CreateMatchRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(9);
        // Takes index 0 and must fill exactly one element, because the header counts it as one of
        // nine.
        RecordCodec.WriteRoomId(ref writer, value.RoomId);
        // A null string is written as nil and read back as null, so a missing name or password
        // still occupies its place and later indexes do not shift.
        writer.Write(value.UserId);
        writer.Write(value.DisplayName);
        writer.Write(value.RoomName);
        writer.Write(value.Password);
        writer.Write((int)value.GameMode);
        writer.Write(value.StageId);
        writer.Write(value.MaxPlayer);
        writer.Write(value.InGameItems);
    }

    public CreateMatchRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new CreateMatchRequest();
        // Elements the sender left out keep their constructor values: with a count of 7, reading
        // ends at StageId, and MaxPlayer and InGameItems are not assigned.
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
                    value.DisplayName = reader.ReadString();
                    break;
                case 3:
                    value.RoomName = reader.ReadString();
                    break;
                case 4:
                    value.Password = reader.ReadString();
                    break;
                case 5:
                    value.GameMode = (GameMode)reader.ReadInt32();
                    break;
                case 6:
                    value.StageId = reader.ReadString();
                    break;
                case 7:
                    value.MaxPlayer = reader.ReadInt32();
                    break;
                case 8:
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
