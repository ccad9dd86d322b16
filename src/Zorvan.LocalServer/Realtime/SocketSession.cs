using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Realtime;

/// <summary>
/// One connected socket. Outgoing envelopes queue here and a single writer sends them, so replies and pushed events
/// from other players' calls never interleave on the wire.
/// </summary>
public sealed class SocketSession(WebSocket socket, string userId, string username, ILogger logger)
{
    // Beyond this many unsent envelopes the client is not reading; the session is closed rather than grow without bound.
    private const int OutboxLimit = 1024;

    private readonly Channel<string> outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(OutboxLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly CancellationTokenSource closing = new();

    public string SessionId { get; } = Guid.NewGuid().ToString();
    public string UserId { get; } = userId;
    public string Username { get; set; } = username;
    public CancellationToken Closing => closing.Token;

    /// <summary>Bounds how often this session's refused and malformed messages are logged.</summary>
    public Zorvan.Streaming.Server.LogBudget RefusalLog { get; } = new();

    public void Send(JsonObject envelope)
    {
        if (closing.IsCancellationRequested) return;
        if (!outbox.Writer.TryWrite(envelope.ToJsonString(ApiJson.WriteOptions)))
        {
            logger.LogWarning("Socket session {Session} fell behind; closing it", SessionId);
            Close();
        }
    }

    public void Close()
    {
        outbox.Writer.TryComplete();
        closing.Cancel();
    }

    /// <summary>Sends queued envelopes until the session closes.</summary>
    public async Task RunWriterAsync()
    {
        try
        {
            await foreach (var text in outbox.Reader.ReadAllAsync(closing.Token))
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, closing.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The socket went away; the receive loop ends the session.
        }
    }
}
