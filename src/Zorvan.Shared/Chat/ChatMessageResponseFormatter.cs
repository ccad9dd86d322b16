/*
 * Converts a chat line to and from a MessagePack array in which position alone identifies a field:
 * the name is written first and read at index 0, the text second and read at index 1. A change to
 * the order or number of fields must therefore be made in both methods.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared.Chat;

/// <summary>Writes a chat line as an array of 2; a nil in its place is refused, since the line is a value.</summary>
public sealed class ChatMessageResponseFormatter : IMessagePackFormatter<ChatMessageResponse>
{
    public void Serialize(ref MessagePackWriter writer, ChatMessageResponse value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.UserName);
        writer.Write(value.Message);
    }

    public ChatMessageResponse Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            throw new MessagePackSerializationException("typecode is null, struct not supported");
        var value = new ChatMessageResponse();
        // The loop follows the count in the data: with 1 the text stays null, and with 3 the extra
        // element is skipped so the reader still moves past it.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.UserName = reader.ReadString();
                    break;
                case 1:
                    value.Message = reader.ReadString();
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
