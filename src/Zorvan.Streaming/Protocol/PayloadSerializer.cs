using System.Buffers;
using MessagePack;

namespace Zorvan.Streaming;

/// <summary>Payload encoding with the connection's options; every decoding failure surfaces as a decoding error.</summary>
public static class PayloadSerializer
{
    // Kept per thread for the next message unless one rare large message grew it past this.
    private const int RetainedCapacity = 64 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    /// <summary>Serialises into a per-thread buffer; the span is valid until the next call on this thread.</summary>
    public static ReadOnlySpan<byte> SerializeToScratch<T>(T value, MessagePackSerializerOptions options)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        MessagePackSerializer.Serialize(buffer, value, options);
        if (buffer.Capacity > RetainedCapacity)
            scratch = null;
        return buffer.WrittenSpan;
    }

    public static T Deserialize<T>(ReadOnlyMemory<byte> payload, MessagePackSerializerOptions options) =>
        MessagePackSerializer.Deserialize<T>(payload, options);
}
