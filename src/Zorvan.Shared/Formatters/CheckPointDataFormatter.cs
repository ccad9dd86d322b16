/*
 * Converts a checkpoint to and from a four-element MessagePack array matched by position. The two
 * integers are handled here, while the position goes through RecordCodec in both directions, so
 * its layout is defined in one place.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a passed checkpoint as an array of 4; reads any length, skipping extra elements.</summary>
public sealed class CheckPointDataFormatter : IMessagePackFormatter<CheckPointData?>
{
    public void Serialize(ref MessagePackWriter writer, CheckPointData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(4);
        writer.Write(value.Id);
        writer.Write(value.Index);
        // The vector has to count as exactly one element of the four, whatever it holds inside, or
        // the type after it would be read from the wrong place.
        RecordCodec.Write(ref writer, value.Position);
        writer.Write((int)value.Type);
    }

    public CheckPointData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new CheckPointData();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadInt32();
                    break;
                case 1:
                    value.Index = reader.ReadInt32();
                    break;
                case 2:
                    value.Position = RecordCodec.ReadVector3(ref reader, options);
                    break;
                case 3:
                    // The cast does not check for a named value, so an unknown number is kept as
                    // it is.
                    value.Type = (CheckPointTypes)reader.ReadInt32();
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
