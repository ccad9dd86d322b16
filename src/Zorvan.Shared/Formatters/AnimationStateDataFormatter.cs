/*
 * Converts animation state to and from a MessagePack array in which position alone gives each
 * value its meaning. Serialize writes two speeds and then eight flags, and Deserialize assigns
 * them by index, so write order and case numbers must stay in step. A null state is written as nil
 * and not as an empty array.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes animation parameters as an array of 10; reads any length, skipping extra elements.</summary>
public sealed class AnimationStateDataFormatter : IMessagePackFormatter<AnimationStateData?>
{
    public void Serialize(ref MessagePackWriter writer, AnimationStateData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Must equal the number of writes below, 2 speeds plus 8 flags; otherwise a reader would
        // lose its place in the data that follows.
        writer.WriteArrayHeader(10);
        writer.Write(value.PlanarSpeed);
        writer.Write(value.VerticalSpeed);
        writer.Write(value.IsGrounded);
        writer.Write(value.IsJumping);
        writer.Write(value.IsStumbling);
        writer.Write(value.IsLanding);
        writer.Write(value.IsDoubleJumping);
        writer.Write(value.IsKnockback);
        writer.Write(value.IsWin);
        writer.Write(value.IsLose);
    }

    public AnimationStateData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (!RecordCodec.TryBeginRecord(ref reader, options, out var count))
            return null;
        var value = new AnimationStateData();
        // A shorter array leaves later properties as the constructor set them: with a count of 8,
        // cases 0 to 7 run and IsWin and IsLose stay untouched.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.PlanarSpeed = reader.ReadSingle();
                    break;
                case 1:
                    value.VerticalSpeed = reader.ReadSingle();
                    break;
                case 2:
                    value.IsGrounded = reader.ReadBoolean();
                    break;
                case 3:
                    value.IsJumping = reader.ReadBoolean();
                    break;
                case 4:
                    value.IsStumbling = reader.ReadBoolean();
                    break;
                case 5:
                    value.IsLanding = reader.ReadBoolean();
                    break;
                case 6:
                    value.IsDoubleJumping = reader.ReadBoolean();
                    break;
                case 7:
                    value.IsKnockback = reader.ReadBoolean();
                    break;
                case 8:
                    value.IsWin = reader.ReadBoolean();
                    break;
                case 9:
                    value.IsLose = reader.ReadBoolean();
                    break;
                default:
                    // Skipping still moves the reader forward. With a count of 12 this runs for i
                    // = 10 and 11.
                    reader.Skip();
                    break;
            }
        }
        RecordCodec.EndRecord(ref reader);
        return value;
    }
}
