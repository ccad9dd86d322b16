/*
 * Maps each group name, compared ordinally, to one live group: the first Add creates it, and the
 * Remove that takes out its last member drops it.
 */
using System.Collections.Concurrent;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>The groups of one hub, shared by all its connections; an emptied group is forgotten.</summary>
public sealed class HubGroupRegistry<TReceiver>(MessagePackSerializerOptions options)
    where TReceiver : class
{
    private readonly ConcurrentDictionary<string, HubGroup<TReceiver>> groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Held across both steps of Add and of Remove; otherwise a connection could join a group just
    /// dropped from the map, which TryGet would no longer find.
    /// </summary>
    private readonly Lock membership = new();

    /// <summary>Groups with members.</summary>
    public int Count => groups.Count;

    public bool TryGet(string name, out HubGroup<TReceiver>? group) => groups.TryGetValue(name, out group);

    internal HubGroup<TReceiver> Add(string name, ConnectionWriter connection)
    {
        lock (membership)
        {
            var group = groups.GetOrAdd(name, n => new HubGroup<TReceiver>(n, options));
            group.Add(connection);
            return group;
        }
    }

    internal void Remove(HubGroup<TReceiver> group, Guid connectionId)
    {
        lock (membership)
        {
            // Removing an absent connection returns false and drops nothing, so a repeated Remove
            // is harmless.
            if (group.Remove(connectionId) && group.Count == 0)
                groups.TryRemove(new KeyValuePair<string, HubGroup<TReceiver>>(group.Name, group));
        }
    }
}
