/*
 * Turns one received MessagePack array into a frame, choosing the kind from the element count
 * alone. Parse wraps ParseCore so that callers have one exception type to handle, while ParseCore
 * reads the fixed fields in wire order and cuts the payload out by position. Only the fields
 * belonging to the frame's kind are set; the others keep their defaults.
 */
using MessagePack;

namespace Zorvan.Streaming;

/// <summary>One parsed hub message. <see cref="Payload"/> is the raw MessagePack of the payload element.</summary>
public readonly struct HubFrame
{
    public HubFrameKind Kind { get; init; }
    public int MessageId { get; init; }
    public int MethodId { get; init; }
    /// <summary>
    /// A slice of the memory given to Parse, not a copy, so that memory must stay unchanged while
    /// the payload is in use.
    /// </summary>
    public ReadOnlyMemory<byte> Payload { get; init; }
    public int StatusCode { get; init; }
    public string? Detail { get; init; }
    public string? Message { get; init; }

    /// <summary>Parses the envelope; the payload is left undecoded. Malformed bytes raise a decoding error.</summary>
    public static HubFrame Parse(ReadOnlyMemory<byte> message)
    {
        try
        {
            return ParseCore(message);
        }
        catch (Exception e) when (e is not MessagePackSerializationException)
        {
            // Covers, for example, the overflow raised when an id does not fit an Int32.
            throw new MessagePackSerializationException("Malformed hub message.", e);
        }
    }

    private static HubFrame ParseCore(ReadOnlyMemory<byte> message)
    {
        var reader = new MessagePackReader(message);
        var count = reader.ReadArrayHeader();
        HubFrame frame;
        switch (count)
        {
            case 2:
            {
                var methodId = reader.ReadInt32();
                frame = new HubFrame { Kind = HubFrameKind.Notification, MethodId = methodId, Payload = RawValue(ref reader, message) };
                break;
            }
            case 3:
            {
                var messageId = reader.ReadInt32();
                var methodId = reader.ReadInt32();
                frame = new HubFrame { Kind = HubFrameKind.Call, MessageId = messageId, MethodId = methodId, Payload = RawValue(ref reader, message) };
                break;
            }
            case 4:
                // Initialisers run in the order written, so reordering these would read the fields
                // from the wrong elements.
                frame = new HubFrame
                {
                    Kind = HubFrameKind.Error, MessageId = reader.ReadInt32(), StatusCode = reader.ReadInt32(),
                    Detail = reader.ReadString(), Message = reader.ReadString(),
                };
                break;
            default:
                // Returns before the trailing-bytes check, because this frame's elements have not
                // been read.
                return new HubFrame { Kind = HubFrameKind.Other };
        }
        if (!reader.End)
            throw new MessagePackSerializationException("Trailing bytes after a hub message.");
        return frame;
    }

    private static ReadOnlyMemory<byte> RawValue(ref MessagePackReader reader, ReadOnlyMemory<byte> message)
    {
        // Consumed counts from the start of the message, so the readings before and after Skip
        // bound exactly one value. For the bytes 93 05 07 A1 61 the payload starts at 3 and ends
        // at 5, giving A1 61.
        var start = (int)reader.Consumed;
        reader.Skip();
        return message[start..(int)reader.Consumed];
    }
}
