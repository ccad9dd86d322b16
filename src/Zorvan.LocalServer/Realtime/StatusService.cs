/*
 * Keeps two in-memory maps: which sessions are shown online with which status, and which sessions
 * follow each user. Connected, Update and Disconnected change the first map and pass the
 * difference to Announce, which sends one event to each follower of that user. Follow and Unfollow
 * change the second map, and Follow also answers with who is online at that moment. Nothing here
 * is stored; the database is only read to turn usernames into user ids.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Realtime;

/// <summary>
/// Online statuses: a session that appears online (or sets a status) is announced to the sessions following its
/// user; every session follows its own user.
/// </summary>
public sealed class StatusService(BackendDatabase database)
{
    private const int MaxStatusLength = 2048;

    /// <summary>
    /// Keyed by session id, so a user with two sockets has two entries, each with its own status.
    /// </summary>
    private readonly ConcurrentDictionary<string, (SocketSession Session, string Status)> online = new();
    /// <summary>
    /// Outer key is the followed user's id, inner key the follower's session id; an inner map is
    /// dropped once it is empty.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, SocketSession>> followers = new();

    // Following and dropping a user nobody follows any more happen under one lock, so no follow is lost.
    private readonly Lock following = new();

    /// <summary>Sessions shown online, and users someone follows: what closed sockets must not leave behind.</summary>
    public (int Online, int Followed) Counts => (this.online.Count, this.followers.Count);

    public void Connected(SocketSession session, bool appearOnline)
    {
        // Following comes before Update, so the session also receives the event for its own
        // arrival.
        AddFollower(session.UserId, session);
        if (appearOnline) Update(session, "");
    }

    public void Disconnected(SocketSession session)
    {
        lock (this.following)
        {
            // There is no index from a session to the users it follows, so each followed user is
            // checked.
            foreach (var (userId, followers) in this.followers)
                if (followers.TryRemove(session.SessionId, out _) && followers.IsEmpty) this.followers.TryRemove(userId, out _);
        }
        // Runs after the follower entries are gone, so the closing session is not sent its own
        // leave. A session that was not online, or a second call, announces nothing.
        if (this.online.TryRemove(session.SessionId, out var previous)) Announce(session.UserId, null, Presence(previous.Session, previous.Status));
    }

    /// <summary>A null status makes the session appear offline.</summary>
    public void Update(SocketSession session, string? status)
    {
        // 2048 characters pass and 2049 throw, before any state has changed; null does not match
        // the pattern.
        if (status is { Length: > MaxStatusLength }) throw ApiException.BadInput($"Status must be {MaxStatusLength} characters or less.");
        // Going from "a" to "b" sends one event with "b" in joins and "a" in leaves. Going offline
        // sends only leaves, and a null status for a session already offline sends nothing.
        var left = this.online.TryGetValue(session.SessionId, out var previous) ? Presence(previous.Session, previous.Status) : null;
        JsonObject? joined = null;
        if (status is null) this.online.TryRemove(session.SessionId, out _);
        else
        {
            this.online[session.SessionId] = (session, status);
            joined = Presence(session, status);
        }
        if (joined is not null || left is not null) Announce(session.UserId, joined, left);
    }

    public JsonObject Follow(SocketSession session, JsonElement request)
    {
        // Ids that are not GUIDs are skipped without an error, and the set merges a user given
        // both by id and by name.
        var userIds = Strings(request, "user_ids").Where(id => Guid.TryParse(id, out _)).ToHashSet();
        var names = Strings(request, "usernames").ToList();
        if (names.Count > 0)
            database.Read(db =>
            {
                foreach (var name in names)
                    if (UserQueries.ByUsername(db, name) is { } user) userIds.Add(user.Id);
                return 0;
            });
        // Followers are added before the snapshot is taken, while Update stores the status before
        // it announces. A user coming online in between may show up in both the answer and an
        // event, but is not missed.
        foreach (var userId in userIds) AddFollower(userId, session);
        var presences = this.online.Values.Where(o => userIds.Contains(o.Session.UserId)).Select(o => (JsonNode)Presence(o.Session, o.Status));
        return new JsonObject().Put("presences", ApiJson.Array(presences));
    }

    public void Unfollow(SocketSession session, JsonElement request)
    {
        lock (this.following)
        {
            // The session's own user is passed over, so it keeps hearing about that user's other
            // sessions.
            foreach (var userId in Strings(request, "user_ids"))
                if (userId != session.UserId && this.followers.TryGetValue(userId, out var followers) && followers.TryRemove(session.SessionId, out _)
                    && followers.IsEmpty)
                    this.followers.TryRemove(userId, out _);
        }
    }

    private void AddFollower(string userId, SocketSession follower)
    {
        // Getting the inner map and adding to it are two steps; without the lock the map could be
        // removed as empty in between.
        lock (this.following)
            this.followers.GetOrAdd(userId, _ => new ConcurrentDictionary<string, SocketSession>())[follower.SessionId] = follower;
    }

    private void Announce(string userId, JsonObject? joined, JsonObject? left)
    {
        if (!this.followers.TryGetValue(userId, out var followers)) return;
        // Values is a copy taken at this moment, so followers may come and go during the loop.
        foreach (var follower in followers.Values)
        {
            var presenceEvent = new JsonObject();
            // A JsonNode can have only one parent, hence a fresh clone for each envelope.
            if (joined is not null) presenceEvent["joins"] = new JsonArray(joined.DeepClone());
            if (left is not null) presenceEvent["leaves"] = new JsonArray(left.DeepClone());
            follower.Send(new JsonObject { ["status_presence_event"] = presenceEvent });
        }
    }

    private static JsonObject Presence(SocketSession session, string status) => new JsonObject()
        .Put("user_id", session.UserId)
        .Put("session_id", session.SessionId)
        .Put("username", session.Username)
        .Put("status", status);

    /// <summary>
    /// A missing property, a value that is not an array, or a request that is not an object gives
    /// an empty list; elements that are not strings are skipped.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement request, string name) =>
        request.ValueKind == JsonValueKind.Object && request.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.String).Select(v => v.GetString()!).ToList()
            : [];
}
