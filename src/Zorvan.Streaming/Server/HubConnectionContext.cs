using Grpc.Core;

namespace Zorvan.Streaming.Server;

/// <summary>What a hub knows about the connection it serves.</summary>
public sealed class HubConnectionContext
{
    private readonly CancellationTokenSource disconnected;
    private readonly CancellationTokenSource ending = new();
    private Status? endStatus;

    internal HubConnectionContext(Guid connectionId, ServerCallContext callContext)
    {
        ConnectionId = connectionId;
        CallContext = callContext;
        disconnected = CancellationTokenSource.CreateLinkedTokenSource(callContext.CancellationToken);
    }

    public Guid ConnectionId { get; }

    public ServerCallContext CallContext { get; }

    /// <summary>Fires as soon as the client has finished or gone, so a hub method waiting on it can give up.</summary>
    public CancellationToken Disconnected => disconnected.Token;

    /// <summary>Per-connection state a hub may keep between calls.</summary>
    public IDictionary<string, object?> Items { get; } = new Dictionary<string, object?>();

    /// <summary>
    /// Ends the connection from the server's side, from any thread: no further request is read, the hub learns of the
    /// end as of any other, and the client's stream ends with <paramref name="status"/>. Later calls change nothing.
    /// </summary>
    public void End(Status status)
    {
        lock (ending)
        {
            if (endStatus is not null)
                return;
            endStatus = status;
        }
        ending.Cancel();
    }

    /// <summary>Fires when <see cref="End"/> was called.</summary>
    internal CancellationToken Ending => ending.Token;

    internal Status? EndStatus
    {
        get
        {
            lock (ending)
                return endStatus;
        }
    }

    internal void MarkDisconnected() => disconnected.Cancel();
}
