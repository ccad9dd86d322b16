/*
 * Encodes outgoing hub messages as MessagePack arrays whose length tells the receiver their kind.
 * Each builder calls Begin, writes a header and exactly that many elements, then calls Finish,
 * which copies the bytes out. Calls on one thread share a buffer, so one message must be finished
 * before the next is begun there.
 */
using System.Buffers;
using MessagePack;

namespace Zorvan.Streaming;

/// <summary>Builds hub messages around an already serialised payload.</summary>
public static class HubFrameWriter
{
    // One scratch buffer per thread: building a message allocates only the message itself.
    private const int RetainedCapacity = 64 * 1024;

    /// <summary>
    /// Starts out null on each thread, and Begin creates it on first use; a field initialiser would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    public static byte[] Request(int messageId, int methodId, ReadOnlySpan<byte> payload)
    {
        var writer = Begin(out var buffer);
        writer.WriteArrayHeader(3);
        writer.Write(messageId);
        writer.Write(methodId);
        // Copied in as it is, so the payload must be exactly one encoded value, or the array would
        // not match its header.
        writer.WriteRaw(payload);
        return Finish(ref writer, buffer);
    }

    public static byte[] Notification(int methodId, ReadOnlySpan<byte> payload)
    {
        var writer = Begin(out var buffer);
        writer.WriteArrayHeader(2);
        writer.Write(methodId);
        writer.WriteRaw(payload);
        return Finish(ref writer, buffer);
    }

    /// <summary>An answer has the request's shape: [messageId, methodId, payload].</summary>
    public static byte[] Answer(int messageId, int methodId, ReadOnlySpan<byte> payload) => Request(messageId, methodId, payload);

    public static byte[] Error(int messageId, int statusCode, string detail, string? message)
    {
        var writer = Begin(out var buffer);
        writer.WriteArrayHeader(4);
        writer.Write(messageId);
        writer.Write(statusCode);
        writer.Write(detail);
        writer.Write(message);
        return Finish(ref writer, buffer);
    }

    private static MessagePackWriter Begin(out ArrayBufferWriter<byte> buffer)
    {
        buffer = scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        return new MessagePackWriter(buffer);
    }

    private static byte[] Finish(ref MessagePackWriter writer, ArrayBufferWriter<byte> buffer)
    {
        // The writer keeps recent bytes to itself until flushed; without this they would be
        // missing from WrittenSpan.
        writer.Flush();
        // Forgets an outgrown buffer so the thread does not keep it; the local reference still
        // serves the copy below.
        if (buffer.Capacity > RetainedCapacity)
            scratch = null;
        return buffer.WrittenSpan.ToArray();
    }
}
