/*
 * Converts a room entry to and from a MessagePack array with the room name at index 0 and the
 * entering user at index 1. The name is a plain string, while the user is a nested record that
 * RecordCodec writes and reads with the caller's options.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared.Chat;

/// <summary>Writes a room entry as an array of 2; a nil in its place is refused, since the entry is a value.</summary>
public sealed class JoinRequestFormatter : IMessagePackFormatter<JoinRequest>
{
    public void Serialize(ref MessagePackWriter writer, JoinRequest value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.RoomName);
        RecordCodec.WriteNested(ref writer, value.UserData, options);
    }

    public JoinRequest Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            throw new MessagePackSerializationException("typecode is null, struct not supported");
        var value = new JoinRequest();
        // Fields the sender left out keep their defaults, so a count of 1 gives a room name with
        // null UserData; elements from index 2 on are skipped.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.RoomName = reader.ReadString();
                    break;
                case 1:
                    value.UserData = RecordCodec.ReadNested<RemoteUserData>(ref reader, options);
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
