using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zorvan.LocalServer.Tests;

/// <summary>A realtime socket that sends whatever text the test gives it, for envelopes no real client would send.</summary>
public sealed class RawSocket : IDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawSocket> ConnectAsync(int port, string token)
    {
        var raw = new RawSocket();
        await raw._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws?lang=en&status=False&token={token}"), CancellationToken.None);
        return raw;
    }

    public WebSocketState State => _socket.State;

    // What the server pushes on its own; everything else it sends is a reply.
    private static readonly string[] EventNames = ["channel_message", "channel_presence_event", "notifications", "status_presence_event"];

    /// <summary>Sends one text message and reads its reply, passing over pushed events; the server answers every request but a pong.</summary>
    public async Task<JsonElement> ExchangeAsync(string text)
    {
        await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            var envelope = await ReceiveAsync();
            if (envelope.ValueKind != JsonValueKind.Object || !EventNames.Any(name => envelope.TryGetProperty(name, out _))) return envelope;
        }
    }

    public async Task<JsonElement> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        WebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException("The server closed the socket.");
            message.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return JsonDocument.Parse(message.ToArray()).RootElement.Clone();
    }

    /// <summary>A ping with its own cid still gets its pong: the socket is open and serving.</summary>
    public async Task<bool> ServesAsync(string cid = "999")
    {
        var reply = await ExchangeAsync($$$"""{"cid":"{{{cid}}}","ping":{}}""");
        return reply.TryGetProperty("pong", out _) && reply.GetProperty("cid").GetString() == cid;
    }

    public void Dispose() => _socket.Dispose();
}
