using System.Collections.Concurrent;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>A named set of connections of one hub, to push to together.</summary>
public sealed class HubGroup<TReceiver>
    where TReceiver : class
{
    private readonly ConcurrentDictionary<Guid, ConnectionWriter> members = new();
    private readonly MessagePackSerializerOptions options;

    internal HubGroup(string name, MessagePackSerializerOptions options)
    {
        Name = name;
        this.options = options;
        All = ReceiverProxy.Create<TReceiver>(() => members.Values, options);
    }

    public string Name { get; }

    public int Count => members.Count;

    public IReadOnlyCollection<Guid> ConnectionIds => [.. members.Keys];

    /// <summary>Pushes to every member.</summary>
    public TReceiver All { get; }

    /// <summary>Pushes to every member but the given connections.</summary>
    public TReceiver Except(params Guid[] connectionIds) =>
        ReceiverProxy.Create<TReceiver>(() => members.Where(m => !connectionIds.Contains(m.Key)).Select(m => m.Value), options);

    /// <summary>Pushes to the given members only.</summary>
    public TReceiver Only(params Guid[] connectionIds) =>
        ReceiverProxy.Create<TReceiver>(() => members.Where(m => connectionIds.Contains(m.Key)).Select(m => m.Value), options);

    internal bool Add(ConnectionWriter connection) => members.TryAdd(connection.ConnectionId, connection);

    internal bool Remove(Guid connectionId) => members.TryRemove(connectionId, out _);
}
