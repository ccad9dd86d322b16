using System.Text;
using System.Text.Json.Nodes;
using Nakama;

namespace Zorvan.Client.Tests.Backend;

/// <summary>The library's own socket transport, keeping a copy of every frame the client sends.</summary>
public sealed class RecordingSocketAdapter : ISocketAdapter
{
    private readonly WebSocketAdapter inner = new();
    private readonly SocketFrames frames;

    public RecordingSocketAdapter(SocketFrames frames)
    {
        this.frames = frames;
        inner.Connected += () => Connected?.Invoke();
        inner.Closed += reason => Closed?.Invoke(reason);
        inner.ReceivedError += error => ReceivedError?.Invoke(error);
        inner.Received += buffer => Received?.Invoke(buffer);
    }

    public event Action? Connected;
    public event Action<string>? Closed;
    public event Action<Exception>? ReceivedError;
    public event Action<ArraySegment<byte>>? Received;

    public bool IsConnected => inner.IsConnected;
    public bool IsConnecting => inner.IsConnecting;

    public Task CloseAsync() => inner.CloseAsync();

    /// <summary>While set, each connection is closed again as soon as it is made, as by a server that drops it at once.</summary>
    public Func<bool>? DropOnConnect { get; init; }

    public async Task ConnectAsync(Uri uri, int timeout)
    {
        frames.Connects++;
        await inner.ConnectAsync(uri, timeout);
        if (DropOnConnect?.Invoke() == true)
            await inner.CloseAsync();
    }

    public Task SendAsync(ArraySegment<byte> buffer, bool reliable = true, CancellationToken canceller = default)
    {
        frames.Add(Encoding.UTF8.GetString(buffer));
        return inner.SendAsync(buffer, reliable, canceller);
    }
}

/// <summary>Client frames of every socket a test made, in sending order.</summary>
public sealed class SocketFrames
{
    private readonly object gate = new();
    private readonly List<string> sent = [];

    private int connects;

    /// <summary>How many connections the game's sockets have opened.</summary>
    public int Connects
    {
        get => Volatile.Read(ref connects);
        set => Volatile.Write(ref connects, value);
    }

    public void Add(string frame)
    {
        lock (gate)
            sent.Add(frame);
    }

    public IReadOnlyList<string> Sent
    {
        get
        {
            lock (gate)
                return sent.ToArray();
        }
    }

    /// <summary>The "rpc" messages sent with <paramref name="rpcId"/>.</summary>
    public IReadOnlyList<JsonObject> Rpcs(string rpcId) =>
        Messages("rpc").Where(m => (string?)m["id"] == rpcId).ToArray();

    public IReadOnlyList<JsonObject> Messages(string kind) =>
        Sent.Select(f => JsonNode.Parse(f)?[kind] as JsonObject).OfType<JsonObject>().ToArray();
}
