/*
 * Pins the hub's MessagePack framing to literal bytes, in both directions. HubFrameWriter output
 * is compared as hex, and HubFrame.Parse is given hex and checked field by field. The remaining
 * tests cover integer encodings, malformed frames and random bytes, where
 * MessagePackSerializationException is the one failure accepted.
 */
using CsCheck;
using MessagePack;

namespace Zorvan.Streaming.Tests.Protocol;

public class HubFrameTests
{
    [Fact]
    public void Frames_are_built_as_the_protocol_spells_them()
    {
        Assert.Equal("9305CE518F8C84C0", Convert.ToHexString(HubFrameWriter.Request(5, MethodId.Compute("LeaveAsync"), [0xC0])));
        // This method id is negative as an int, so it takes the signed D2 form where the id above
        // takes CE; the payload byte 07 follows unwrapped.
        Assert.Equal("9306D2CE859B1E07", Convert.ToHexString(HubFrameWriter.Request(6, MethodId.Compute("KickPlayer"), [0x07])));
        Assert.Equal("94060DA178C0", Convert.ToHexString(HubFrameWriter.Error(6, 13, "x", null)));
        Assert.Equal("92D2F5AE7B8CC0", Convert.ToHexString(HubFrameWriter.Notification(MethodId.Compute("OnPlayersDoneLoadStage"), [0xC0])));
    }

    [Fact]
    public void Parsing_tells_the_kinds_apart_by_length_and_keeps_the_raw_payload()
    {
        // 93 opens three elements: id 7, method 0x40BEA89E = 1086236830, then the payload, which
        // keeps its own string header A3.
        var answer = HubFrame.Parse(Convert.FromHexString("9307CE40BEA89EA3616263"));
        Assert.Equal((HubFrameKind.Call, 7, 1086236830, "A3616263"),
            (answer.Kind, answer.MessageId, answer.MethodId, Convert.ToHexString(answer.Payload.Span)));
        var error = HubFrame.Parse(Convert.FromHexString("94060DA178A3626F6F"));
        Assert.Equal((HubFrameKind.Error, 6, 13, "x", "boo"), (error.Kind, error.MessageId, error.StatusCode, error.Detail, error.Message));
        Assert.Equal(HubFrameKind.Notification, HubFrame.Parse(Convert.FromHexString("92D2FA15650891C0")).Kind);
        Assert.Equal(HubFrameKind.Other, HubFrame.Parse(Convert.FromHexString("957FD10001CF0000000000000001C0C0")).Kind);
        Assert.Equal(-1, HubFrame.Parse(HubProtocol.StartMarker).MessageId);
    }

    [Theory]
    [InlineData("9301CD0001C0")] // shortest forms
    [InlineData("93D200000001D10102C0")] // wider signed forms than needed
    [InlineData("93CF0000000000000001D30000000000000102C0")] // 64-bit forms of small values
    public void Any_integer_form_is_read(string hex)
    {
        // The method id reads as 1 in the first row and as 0x0102 = 258 in the other two.
        var frame = HubFrame.Parse(Convert.FromHexString(hex));
        Assert.Equal(1, frame.MessageId);
        Assert.Contains(frame.MethodId, new[] { 1, 258 });
    }

    /// <summary>
    /// The other rows are empty input, a nil instead of an array, and a three-element array that
    /// ends after its first element.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("C0")]
    [InlineData("9301")]
    [InlineData("9301A16100")] // a string where the method id stands
    [InlineData("9301CE80000000C0")] // a method id beyond int
    [InlineData("92D2FA156508C0C0")] // trailing bytes
    public void Malformed_frames_are_decoding_errors(string hex)
    {
        Assert.Throws<MessagePackSerializationException>(() => HubFrame.Parse(Convert.FromHexString(hex)));
    }

    /// <summary>
    /// An exception of another type escapes the catch and fails the sample; arrays run from 0 to 64
    /// bytes.
    /// </summary>
    [Fact]
    public void Random_bytes_parse_or_fail_as_decoding_errors() => Gen.Byte.Array[0, 64].Sample(bytes =>
    {
        try
        {
            HubFrame.Parse(bytes);
        }
        catch (MessagePackSerializationException)
        {
        }
    }, iter: 5000);
}
