using Grpc.Core;

namespace Zorvan.Streaming.Server;

/// <summary>What a hub knows about the connection it serves.</summary>
public sealed class HubConnectionContext
{
    internal HubConnectionContext(Guid connectionId, ServerCallContext callContext)
    {
        ConnectionId = connectionId;
        CallContext = callContext;
    }

    public Guid ConnectionId { get; }

    public ServerCallContext CallContext { get; }

    /// <summary>Fires when the client goes away or the call is aborted.</summary>
    public CancellationToken Disconnected => CallContext.CancellationToken;

    /// <summary>Per-connection state a hub may keep between calls.</summary>
    public IDictionary<string, object?> Items { get; } = new Dictionary<string, object?>();
}
