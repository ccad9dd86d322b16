/*
 * Converts a chat user to and from a MessagePack array of id, name and connection id, matched by
 * position. Unlike the value records of the chat, a user may be absent, so null is written as nil
 * and read back as null.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared.Chat;

/// <summary>Writes a chat user as an array of 3 (nil for none), its connection id in the room-id text form.</summary>
public sealed class RemoteUserDataFormatter : IMessagePackFormatter<RemoteUserData?>
{
    public void Serialize(ref MessagePackWriter writer, RemoteUserData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(3);
        writer.Write(value.Id);
        writer.Write(value.UserName);
        // Must stay paired with ReadRoomId in Deserialize, because the id travels as text and not
        // as raw Guid bytes.
        RecordCodec.WriteRoomId(ref writer, value.ConnectionId);
    }

    public RemoteUserData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new RemoteUserData();
        // A count of 2 leaves ConnectionId at Guid.Empty; a fourth element would be skipped.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadString();
                    break;
                case 1:
                    value.UserName = reader.ReadString();
                    break;
                case 2:
                    value.ConnectionId = RecordCodec.ReadRoomId(ref reader);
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
