/*
 * Converts an in-game item to and from a positional MessagePack array, with the owning player
 * embedded as a single element. The item's own values are written here directly, while the owner
 * is handed to RecordCodec together with the options. Write order and case numbers form one layout
 * and must change together.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a placed or fired item, its owner's whole record nested, as an array of 5; reads any length, skipping extra elements.</summary>
public sealed class InGameItemInstanceDataFormatter : IMessagePackFormatter<InGameItemInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, InGameItemInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(5);
        writer.Write(value.Id);
        // The owner's record counts as one of the five elements, whatever its own length, so
        // InGameItemId stays at element 2.
        RecordCodec.WriteNested(ref writer, value.OwnerPlayer, options);
        writer.Write(value.InGameItemId);
        writer.Write(value.DestroyTimeStamp);
        writer.Write(value.Speed);
    }

    public InGameItemInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new InGameItemInstanceData();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadInt32();
                    break;
                case 1:
                    value.OwnerPlayer = RecordCodec.ReadNested<PlayerInstanceData>(ref reader, options);
                    break;
                case 2:
                    value.InGameItemId = reader.ReadString();
                    break;
                case 3:
                    value.DestroyTimeStamp = reader.ReadInt64();
                    break;
                case 4:
                    value.Speed = reader.ReadSingle();
                    break;
                default:
                    // Skip consumes one complete value, nested content included, which keeps the
                    // reader lined up for the next index.
                    reader.Skip();
                    break;
            }
        }
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
