using Grpc.Core;

namespace Zorvan.Streaming.Server;

/// <summary>What a hub knows about the connection it serves.</summary>
public sealed class HubConnectionContext
{
    private readonly CancellationTokenSource disconnected;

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

    internal void MarkDisconnected() => disconnected.Cancel();
}
