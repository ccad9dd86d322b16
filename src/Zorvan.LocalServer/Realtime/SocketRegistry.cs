using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Zorvan.LocalServer.Realtime;

/// <summary>The live socket sessions, by user, for pushing notifications and reporting who is online.</summary>
public sealed class SocketRegistry
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, SocketSession>> _byUser = new();

    public void Add(SocketSession session) =>
        _byUser.GetOrAdd(session.UserId, _ => new ConcurrentDictionary<string, SocketSession>())[session.SessionId] = session;

    public void Remove(SocketSession session)
    {
        if (_byUser.TryGetValue(session.UserId, out var sessions)) sessions.TryRemove(session.SessionId, out _);
    }

    public bool IsOnline(string userId) => _byUser.TryGetValue(userId, out var sessions) && !sessions.IsEmpty;

    public IEnumerable<SocketSession> SessionsOf(string userId) =>
        _byUser.TryGetValue(userId, out var sessions) ? sessions.Values.ToArray() : [];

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
