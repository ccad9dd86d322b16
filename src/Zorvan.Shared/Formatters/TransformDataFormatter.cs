/*
 * Converts TransformData to and from a positional MessagePack array. Position and rotation are
 * arrays of their own, so a full pose has the shape [[x, y, z], [x, y, z, w], flag, progress].
 * RecordCodec does the vector work and the depth accounting on both levels.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes a pose as an array of 4; reads any length, skipping extra elements.</summary>
public sealed class TransformDataFormatter : IMessagePackFormatter<TransformData?>
{
    public void Serialize(ref MessagePackWriter writer, TransformData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(4);
        RecordCodec.Write(ref writer, value.Position);
        RecordCodec.Write(ref writer, value.Rotation);
        writer.Write(value.ForceUpdate);
        writer.Write(value.Progress);
    }

    public TransformData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new TransformData();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // Nil is refused here with an exception, unlike a nil pose, which gives null.
                    // A position sent as [5, 6] reads as (5, 6, 0).
                    value.Position = RecordCodec.ReadVector3(ref reader, options);
                    break;
                case 1:
                    // Components arrive in X, Y, Z, W order. Any left out are 0, W included, so a
                    // short array does not fall back to the identity rotation.
                    value.Rotation = RecordCodec.ReadQuaternion(ref reader, options);
                    break;
                case 2:
                    value.ForceUpdate = reader.ReadBoolean();
                    break;
                case 3:
                    value.Progress = reader.ReadSingle();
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
