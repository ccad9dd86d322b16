/*
 * Converts a park entry request to and from a MessagePack array with the user id at index 0 and
 * the display name at index 1.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a park entry request as an array of 2; reads any length, skipping extra elements.</summary>
public sealed class EnterParkRequestFormatter : IMessagePackFormatter<EnterParkRequest?>
{
    public void Serialize(ref MessagePackWriter writer, EnterParkRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(2);
        // Both strings may be null; each then goes out as nil, so the array still has two
        // elements.
        writer.Write(value.UserId);
        writer.Write(value.DisplayName);
    }

    public EnterParkRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new EnterParkRequest();
        // With a count of 1 only UserId is read and DisplayName keeps its constructor value; with
        // a count of 3 the element at index 2 is skipped.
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
