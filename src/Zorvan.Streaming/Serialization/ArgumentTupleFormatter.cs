/*
 * Encodes two- and three-argument tuples as MessagePack arrays, taking each element's formatter
 * from the options' resolver. Reading starts from the constructor's defaults and overwrites them
 * by position, which is why the array's length need not match the tuple's. Both classes follow the
 * same steps and differ only in the number of arguments, so a change to one usually belongs in the
 * other.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Streaming;

/// <summary>
/// Writes one element per argument. Reads leniently, as peers of other versions may send fewer or more
/// arguments: missing trailing arguments keep the given defaults and extra elements are skipped.
/// </summary>
public sealed class ArgumentTupleFormatter<T1, T2>(T1 default1, T2 default2) : IMessagePackFormatter<ArgumentTuple<T1, T2>>
{
    /// <summary>Missing arguments read as their type's default.</summary>
    public ArgumentTupleFormatter()
        : this(default!, default!)
    {
    }

    public void Serialize(ref MessagePackWriter writer, ArgumentTuple<T1, T2> value, MessagePackSerializerOptions options)
    {
        // Must equal the number of values written below, since a reader relies on it to find where
        // the tuple ends.
        writer.WriteArrayHeader(2);
        options.Resolver.GetFormatterWithVerify<T1>().Serialize(ref writer, value.Item1, options);
        options.Resolver.GetFormatterWithVerify<T2>().Serialize(ref writer, value.Item2, options);
    }

    public ArgumentTuple<T1, T2> Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // Throws when nesting goes past the limit in the options' security settings; otherwise it
        // raises the reader's depth by one, which is undone before returning.
        options.Security.DepthStep(ref reader);
        // Anything but an array throws here, nil included.
        var count = reader.ReadArrayHeader();
        var item1 = default1;
        var item2 = default2;
        // With defaults (1, 2), the array [9] gives (9, 2), an empty array gives (1, 2), and [9,
        // 8, 7] gives (9, 8).
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // A nil element counts as present: it goes to the formatter and does not
                    // select the default.
                    item1 = options.Resolver.GetFormatterWithVerify<T1>().Deserialize(ref reader, options);
                    break;
                case 1:
                    item2 = options.Resolver.GetFormatterWithVerify<T2>().Deserialize(ref reader, options);
                    break;
                default:
                    // The extra element must still be consumed, or the next read from this reader
                    // would begin inside this array.
                    reader.Skip();
                    break;
            }
        }
        // Without this, values read later through the same reader would count as nested one level
        // deeper.
        reader.Depth--;
        return new ArgumentTuple<T1, T2>(item1, item2);
    }
}

/// <summary>The three-argument form of <see cref="ArgumentTupleFormatter{T1,T2}"/>.</summary>
public sealed class ArgumentTupleFormatter<T1, T2, T3>(T1 default1, T2 default2, T3 default3)
    : IMessagePackFormatter<ArgumentTuple<T1, T2, T3>>
{
    /// <summary>
    /// ArgumentTupleResolver creates the formatter by reflection through this constructor, so it
    /// must stay public and parameterless.
    /// </summary>
    public ArgumentTupleFormatter()
        : this(default!, default!, default!)
    {
    }

    public void Serialize(ref MessagePackWriter writer, ArgumentTuple<T1, T2, T3> value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(3);
        options.Resolver.GetFormatterWithVerify<T1>().Serialize(ref writer, value.Item1, options);
        options.Resolver.GetFormatterWithVerify<T2>().Serialize(ref writer, value.Item2, options);
        options.Resolver.GetFormatterWithVerify<T3>().Serialize(ref writer, value.Item3, options);
    }

    /// <summary>
    /// Works by position as in the two-argument form: with defaults (1, 2, 3), the array [9, 8]
    /// gives (9, 8, 3).
    /// </summary>
    public ArgumentTuple<T1, T2, T3> Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        options.Security.DepthStep(ref reader);
        var count = reader.ReadArrayHeader();
        var item1 = default1;
        var item2 = default2;
        var item3 = default3;
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    item1 = options.Resolver.GetFormatterWithVerify<T1>().Deserialize(ref reader, options);
                    break;
                case 1:
                    item2 = options.Resolver.GetFormatterWithVerify<T2>().Deserialize(ref reader, options);
                    break;
                case 2:
                    item3 = options.Resolver.GetFormatterWithVerify<T3>().Deserialize(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        reader.Depth--;
        return new ArgumentTuple<T1, T2, T3>(item1, item2, item3);
    }
}
