using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Zorvan.LocalServer.Realtime;

/// <summary>The live socket sessions, by user, for pushing notifications and reporting who is online.</summary>
public sealed class SocketRegistry
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, SocketSession>> byUser = new();

    // Adding a user's first session and dropping their emptied entry happen under one lock, so neither is lost.
    private readonly Lock entries = new();

    public void Add(SocketSession session)
    {
        lock (entries)
            byUser.GetOrAdd(session.UserId, _ => new ConcurrentDictionary<string, SocketSession>())[session.SessionId] = session;
    }

    /// <summary>A user whose last socket closed leaves no entry behind.</summary>
    public void Remove(SocketSession session)
    {
        lock (entries)
        {
            if (byUser.TryGetValue(session.UserId, out var sessions) && sessions.TryRemove(session.SessionId, out _) && sessions.IsEmpty)
                byUser.TryRemove(session.UserId, out _);
        }
    }

    /// <summary>Users with an entry here, for checking that closed sockets leave nothing behind.</summary>
    public int UserCount => byUser.Count;

    public bool IsOnline(string userId) => byUser.TryGetValue(userId, out var sessions) && !sessions.IsEmpty;

    public IEnumerable<SocketSession> SessionsOf(string userId) =>
        byUser.TryGetValue(userId, out var sessions) ? sessions.Values.ToArray() : [];

    public void SendToUser(string userId, JsonObject envelope)
    {
        // Each session gets its own copy: a JSON node can belong to one parent only.
        foreach (var session in SessionsOf(userId)) session.Send((JsonObject)envelope.DeepClone());
    }

    public void CloseUser(string userId)
    {
        foreach (var session in SessionsOf(userId)) session.Close();
    }
}
