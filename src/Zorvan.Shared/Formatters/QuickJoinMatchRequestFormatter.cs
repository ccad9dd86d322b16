/*
 * Converts QuickJoinMatchRequest to and from a positional MessagePack array holding the user id,
 * then the display name. Both are strings, so swapping the order on one side would raise no error
 * and would silently exchange them.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a quick-join request as an array of 2; reads any length, skipping extra elements.</summary>
public sealed class QuickJoinMatchRequestFormatter : IMessagePackFormatter<QuickJoinMatchRequest?>
{
    public void Serialize(ref MessagePackWriter writer, QuickJoinMatchRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(2);
        // A null string is written as nil and still fills its place, so the count stays 2 and
        // ReadString gives null back.
        writer.Write(value.UserId);
        writer.Write(value.DisplayName);
    }

    public QuickJoinMatchRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new QuickJoinMatchRequest();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.UserId = reader.ReadString();
                    break;
                case 1:
                    value.DisplayName = reader.ReadString();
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
