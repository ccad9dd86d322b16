/*
 * Creates notifications, stores the persistent ones and pushes them to the recipient's sockets.
 * Prepare does the storing and returns the push as an action, so a caller with its own transaction
 * can run it after the commit; Send does both steps for callers without one. Clients catch up on
 * stored notifications through List and remove them with Delete.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Realtime;

namespace Zorvan.LocalServer.Social;

/// <summary>Stores persistent notifications and pushes every notification to the recipient's live sockets.</summary>
public sealed class NotificationService(BackendDatabase database, SocketRegistry sockets, TimeProvider time)
{
    /// <summary>
    /// Content is JSON text, not a nested object, and CreateTime is in Unix seconds.
    /// </summary>
    public sealed record Notification(string Id, string Subject, string Content, int Code, string SenderId, long CreateTime, bool Persistent);

    /// <summary>
    /// Stores the notification inside the caller's transaction; the push happens only once that transaction has
    /// committed, through the returned action.
    /// </summary>
    public Action Prepare(DbSession db, string userId, string subject, IReadOnlyDictionary<string, string> content, int code, string senderId, bool persistent = true)
    {
        // Built once and used for both the row and the push, so a pushed notification has the same
        // id as its stored copy and can be deleted by it.
        var notification = new Notification(Guid.NewGuid().ToString(), subject, JsonSerializer.Serialize(content, ApiJson.WriteOptions),
            code, senderId, time.GetUtcNow().ToUnixTimeSeconds(), persistent);
        // A notification that is not persistent leaves no row, so it reaches only sockets
        // connected at the time of the push.
        if (persistent)
            db.Execute("""
                INSERT INTO notifications (id, user_id, subject, content, code, sender_id, create_time, position)
                VALUES ($id, $uid, $subject, $content, $code, $sender, $time, (SELECT COALESCE(MAX(position), 0) + 1 FROM notifications))
                """,
                ("$id", notification.Id), ("$uid", userId), ("$subject", subject), ("$content", notification.Content),
                ("$code", code), ("$sender", senderId), ("$time", notification.CreateTime));
        return () => Push(userId, notification);
    }

    /// <summary>
    /// Write returns the action from Prepare, and the trailing call runs it once Write has
    /// returned.
    /// </summary>
    public void Send(string userId, string subject, IReadOnlyDictionary<string, string> content, int code, string senderId, bool persistent = true) =>
        database.Write(db => Prepare(db, userId, subject, content, code, senderId, persistent))();

    public (IReadOnlyList<Notification> Items, string? Cursor) List(string userId, int limit, string? cursor)
    {
        if (limit is < 1 or > 100) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 100.");
        var after = Cursors.DecodePosition(cursor);
        // Positions are numbered across all users, so one user's may have gaps; only their order
        // matters. Persistent is set to true because only such notifications have rows.
        var rows = database.Read(db => db.Query("""
            SELECT id, subject, content, code, sender_id, create_time, position FROM notifications
            WHERE user_id = $uid AND position > $after ORDER BY position LIMIT $limit
            """,
            r => (Item: new Notification(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5), true), Position: r.GetInt64(6)),
            ("$uid", userId), ("$after", after), ("$limit", limit)));
        // The cacheable cursor always points past the last one seen, so the client can poll for newer ones.
        var last = rows.Count > 0 ? rows[^1].Position : after;
        // With rows at positions 8 and 9 the cursor holds 9; an empty page after 9 gives 9 again,
        // so the cursor is never null and does not signal the end.
        return (rows.Select(r => r.Item).ToList(), Cursors.EncodePosition(last));
    }

    public void Delete(string userId, IEnumerable<string> ids) =>
        database.Write(db =>
        {
            // Matching the user as well keeps one user from deleting another's notification; an id
            // that matches nothing is ignored.
            foreach (var id in ids) db.Execute("DELETE FROM notifications WHERE id = $id AND user_id = $uid", ("$id", id), ("$uid", userId));
        });

    public static JsonObject ToJson(Notification n) => new JsonObject()
        .Put("id", n.Id)
        .Put("subject", n.Subject)
        .Put("content", n.Content)
        .Put("code", n.Code)
        .Put("sender_id", n.SenderId)
        .Put("create_time", ApiJson.Time(n.CreateTime))
        .Put("persistent", n.Persistent);

    /// <summary>
    /// The outer key names the kind of envelope and the inner one its list, which here holds a
    /// single notification.
    /// </summary>
    private void Push(string userId, Notification notification) =>
        sockets.SendToUser(userId, new JsonObject
        {
            ["notifications"] = new JsonObject { ["notifications"] = new JsonArray(ToJson(notification)) },
        });
}
