using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// Base of a server-side hub. One instance serves one connection; its calls run one at a time in arrival order,
/// so a hub method must never wait for something the same client has yet to send.
/// </summary>
public abstract class StreamingHubBase<THub, TReceiver> : IStreamingHub<THub, TReceiver>
    where TReceiver : class
{
    private readonly List<HubGroup<TReceiver>> joined = [];
    private HubConnectionContext? context;
    private HubGroupRegistry<TReceiver>? registry;
    private ConnectionWriter? writer;
    private TReceiver? client;

    /// <summary>The connection this instance serves.</summary>
    protected HubConnectionContext Context => context ?? throw NotBound();

    /// <summary>Pushes to this connection only.</summary>
    protected TReceiver Client => client ?? throw NotBound();

    /// <summary>The groups of this hub, shared by all its connections.</summary>
    protected HubGroupRegistry<TReceiver> Groups => registry ?? throw NotBound();

    /// <summary>Runs before the client is told the connection is open.</summary>
    protected virtual ValueTask OnConnecting() => ValueTask.CompletedTask;

    /// <summary>Runs once the client has its headers and the start marker, before the first request is read.</summary>
    protected virtual ValueTask OnConnected() => ValueTask.CompletedTask;

    /// <summary>Runs when the connection has ended, whatever ended it; the connection's groups are left afterwards.</summary>
    protected virtual ValueTask OnDisconnected() => ValueTask.CompletedTask;

    /// <summary>Adds this connection to a group, creating it on first use.</summary>
    protected HubGroup<TReceiver> AddToGroup(string name)
    {
        var group = Groups.Add(name, writer!);
        lock (joined)
        {
            if (!joined.Contains(group))
                joined.Add(group);
        }
        return group;
    }

    /// <summary>Removes this connection from a group; an emptied group is forgotten.</summary>
    protected void RemoveFromGroup(HubGroup<TReceiver> group)
    {
        lock (joined)
            joined.Remove(group);
        Groups.Remove(group, Context.ConnectionId);
    }

    internal void Bind(HubConnectionContext connection, HubGroupRegistry<TReceiver> groups, ConnectionWriter connectionWriter,
        MessagePackSerializerOptions options)
    {
        context = connection;
        registry = groups;
        writer = connectionWriter;
        client = ReceiverProxy.Create<TReceiver>(() => [connectionWriter], options);
    }

    internal bool IsDisconnected => context?.Disconnected.IsCancellationRequested ?? false;

    internal ValueTask RunOnConnecting() => OnConnecting();

    internal ValueTask RunOnConnected() => OnConnected();

    internal async ValueTask RunOnDisconnected()
    {
        try
        {
            await OnDisconnected().ConfigureAwait(false);
        }
        finally
        {
            HubGroup<TReceiver>[] groups;
            lock (joined)
            {
                groups = [.. joined];
                joined.Clear();
            }
            foreach (var group in groups)
                Groups.Remove(group, Context.ConnectionId);
        }
    }

    private static InvalidOperationException NotBound() => new("The hub is not serving a connection yet.");

    // The connection operations belong to the client side of a hub contract.
    THub IStreamingHub<THub, TReceiver>.FireAndForget() => throw new NotSupportedException("A server-side hub has no fire-and-forget view.");

    Task IStreamingHub<THub, TReceiver>.DisposeAsync() => throw new NotSupportedException("A server-side hub is closed by its client.");

    Task IStreamingHub<THub, TReceiver>.WaitForDisconnect() => throw new NotSupportedException("Override OnDisconnected instead.");
}
