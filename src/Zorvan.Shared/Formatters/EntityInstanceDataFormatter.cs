using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes only the base field of a networked object, whatever the derived type, as an array of 1; reads any length, skipping extra elements.</summary>
public sealed class EntityInstanceDataFormatter : IMessagePackFormatter<EntityInstanceData?>
{
    public void Serialize(ref MessagePackWriter writer, EntityInstanceData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(1);
        writer.Write(value.Id);
    }

    public EntityInstanceData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new EntityInstanceData();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadInt32();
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
