/*
 * Fuzzes the receiving side of a streaming hub connection. Random bytes are sent as the body of
 * frames with valid push ids, then one well-formed push is sent and the recorded calls are drained
 * until it appears. If a bad payload had stopped the reader, RecordingReceiver.Next would time out
 * and fail the test.
 */
using CsCheck;
using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Contract;

public class PushDispatchProperties
{
    private static readonly int[] PushIds = [.. typeof(GamingHubReceiverMethodIds).GetFields().Select(f => (int)f.GetRawConstantValue()!)];

    [Fact]
    public async Task Random_payloads_under_every_push_id_never_break_the_connection()
    {
        var server = new FakeHubCallInvoker();
        var receiver = new RecordingReceiver();
        // Task.Run starts the connection on a pool thread, where its awaits have no
        // synchronization context to capture.
        await Task.Run(() => StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(server, receiver,
            serializerOptions: Wire.Wire.Options, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));
        var pushes = Gen.Select(Gen.Int[0, PushIds.Length - 1], Gen.Byte.Array[0, 64]);
        pushes.Sample((index, payload) =>
        {
            // A push frame is a two-element array of id and body. Only the body is random, so each
            // frame gets as far as an existing id.
            var frame = new byte[] { 0x92 }.Concat(MessagePackSerializer.Serialize(PushIds[index])).Concat(payload).ToArray();
            server.Respond(Convert.ToHexString(frame));
        }, iter: 500, threads: 1);

        // Int32 marker D2, the id F5AE7B8C of OnPlayersDoneLoadStage, and a nil body because that
        // callback takes no arguments.
        server.Respond("92D2F5AE7B8CC0");
        // Whatever decoded was delivered in order; the sentinel proves the reader survived everything else.
        string name;
        // Random frames can carry the same id, so the name ends the loop only when nothing is
        // queued behind it.
        do
            name = receiver.Next().Name;
        while (name != nameof(IGamingHubReceiver.OnPlayersDoneLoadStage) || receiver.Calls.Count > 0);
    }
}
