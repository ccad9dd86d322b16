using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>
/// What every record formatter shares: the array envelope with its nesting guard, nested records through the
/// options' resolver, room ids as canonical text, and the float32 vectors.
/// </summary>
internal static class RecordCodec
{
    private const int RoomIdLength = 36;

    /// <summary>Consumes a nil (false: the record is missing) or enters an array and gives its element count.</summary>
    public static bool TryBeginRecord(ref MessagePackReader reader, MessagePackSerializerOptions options, out int count)
    {
        if (reader.TryReadNil())
        {
            count = 0;
            return false;
        }
        options.Security.DepthStep(ref reader);
        count = reader.ReadArrayHeader();
        return true;
    }

    public static void EndRecord(ref MessagePackReader reader) => reader.Depth--;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteNested<T>(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
        where T : class =>
        NestedFormatter<T>.For(options.Resolver).Serialize(ref writer, value, options);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ReadNested<T>(ref MessagePackReader reader, MessagePackSerializerOptions options)
        where T : class =>
        NestedFormatter<T>.For(options.Resolver).Deserialize(ref reader, options);

    public static void WriteRoomId(ref MessagePackWriter writer, Guid value)
    {
        writer.WriteStringHeader(RoomIdLength);
        value.TryFormat(writer.GetSpan(RoomIdLength), out _, "D");
        writer.Advance(RoomIdLength);
    }

    /// <summary>Reads a room id: exactly 36 characters of 8-4-4-4-12 hexadecimal groups; anything else is refused.</summary>
    public static Guid ReadRoomId(ref MessagePackReader reader)
    {
        if (reader.IsNil)
            throw new MessagePackSerializationException("A room id cannot be nil.");
        var text = reader.ReadStringSequence()!.Value;
        if (text.Length != RoomIdLength)
            throw new MessagePackSerializationException($"A room id must be {RoomIdLength} characters long, not {text.Length} bytes.");
        Span<byte> bytes = stackalloc byte[RoomIdLength];
        text.CopyTo(bytes);
        Span<char> chars = stackalloc char[RoomIdLength];
        for (var i = 0; i < RoomIdLength; i++)
            chars[i] = (char)bytes[i];
        if (!Guid.TryParseExact(chars, "D", out var id))
            throw new MessagePackSerializationException("A room id must be 32 hexadecimal digits in groups of 8-4-4-4-12.");
        return id;
    }

    public static void Write(ref MessagePackWriter writer, Vector3 value)
    {
        writer.WriteArrayHeader(3);
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Z);
    }

    public static void Write(ref MessagePackWriter writer, Vector2 value)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.X);
        writer.Write(value.Y);
    }

    public static void Write(ref MessagePackWriter writer, Quaternion value)
    {
        writer.WriteArrayHeader(4);
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Z);
        writer.Write(value.W);
    }

    public static Vector3 ReadVector3(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var value = Vector3.Zero;
        var count = BeginVector(ref reader, options);
        if (count == 3)
        {
            value.X = reader.ReadSingle();
            value.Y = reader.ReadSingle();
            value.Z = reader.ReadSingle();
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                if (i < 3)
                    value[i] = reader.ReadSingle();
                else
                    reader.Skip();
            }
        }
        reader.Depth--;
        return value;
    }

    public static Vector2 ReadVector2(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var value = Vector2.Zero;
        var count = BeginVector(ref reader, options);
        if (count == 2)
        {
            value.X = reader.ReadSingle();
            value.Y = reader.ReadSingle();
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                if (i < 2)
                    value[i] = reader.ReadSingle();
                else
                    reader.Skip();
            }
        }
        reader.Depth--;
        return value;
    }

    public static Quaternion ReadQuaternion(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var value = default(Quaternion);
        var count = BeginVector(ref reader, options);
        if (count == 4)
        {
            value.X = reader.ReadSingle();
            value.Y = reader.ReadSingle();
            value.Z = reader.ReadSingle();
            value.W = reader.ReadSingle();
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                if (i < 4)
                    value[i] = reader.ReadSingle();
                else
                    reader.Skip();
            }
        }
        reader.Depth--;
        return value;
    }

    // Any array length is accepted (missing components stay 0, extra ones are skipped); nil is not a vector. The
    // exact length, as every writer sends it, is read without the per-component index.
    private static int BeginVector(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.IsNil)
            throw new MessagePackSerializationException("A vector cannot be nil.");
        options.Security.DepthStep(ref reader);
        return reader.ReadArrayHeader();
    }

    /// <summary>
    /// A nested record type's formatter, remembered for each resolver it was asked of: a composite resolver answers
    /// through a hash-table probe, and a player's record nests seven records. The client and the match server each
    /// bring their own resolver, so a handful of them are remembered; past that the resolver is simply asked.
    /// </summary>
    private static class NestedFormatter<T>
        where T : class
    {
        private const int MaxResolvers = 8;

        // Replaced whole, never changed in place, so readers need no lock.
        private static Entry[] entries = [];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static IMessagePackFormatter<T?> For(IFormatterResolver resolver)
        {
            var known = entries;
            for (var i = 0; i < known.Length; i++)
            {
                if (ReferenceEquals(known[i].Resolver, resolver))
                    return known[i].Formatter;
            }
            return Remember(resolver);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static IMessagePackFormatter<T?> Remember(IFormatterResolver resolver)
        {
            var formatter = resolver.GetFormatterWithVerify<T?>();
            while (true)
            {
                var known = entries;
                if (known.Length >= MaxResolvers || Array.Exists(known, entry => ReferenceEquals(entry.Resolver, resolver)))
                    return formatter;
                if (Interlocked.CompareExchange(ref entries, [.. known, new Entry(resolver, formatter)], known) == known)
                    return formatter;
            }
        }

        private readonly record struct Entry(IFormatterResolver Resolver, IMessagePackFormatter<T?> Formatter);
    }
}
