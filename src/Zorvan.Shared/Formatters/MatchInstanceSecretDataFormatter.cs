/*
 * Pairs a room id with its password in a small positional MessagePack array. Serialize writes the
 * id first through RecordCodec and then the password, and Deserialize relies on that same order.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a room's secret as an array of 2; reads any length, skipping extra elements.</summary>
public sealed class MatchInstanceSecretDataFormatter : IMessagePackFormatter<MatchInstanceSecretData?>
{
    public void Serialize(ref MessagePackWriter writer, MatchInstanceSecretData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(2);
        RecordCodec.WriteRoomId(ref writer, value.RoomId);
        // A null password is written as nil and read back as null, which keeps it distinct from an
        // empty string.
        writer.Write(value.Password);
    }

    public MatchInstanceSecretData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new MatchInstanceSecretData();
        // An array of 1 sets only RoomId and leaves Password at its constructor value.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.RoomId = RecordCodec.ReadRoomId(ref reader);
                    break;
                case 1:
                    value.Password = reader.ReadString();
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
