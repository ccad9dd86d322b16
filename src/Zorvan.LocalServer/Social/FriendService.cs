/*
 * Keeps the friend graph in the friends table, where a relation between two users is up to two
 * rows, one seen from each side. Add, Block and Delete each run in one write transaction: Resolve
 * first turns ids and usernames into users, then both directions are changed together. Add also
 * prepares notifications inside that transaction and pushes them after it. List pages through the
 * caller's own rows.
 */
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Social;

/// <summary>
/// Friend edges, one row per direction: 0 friends, 1 invite sent, 2 invite received, 3 blocked. Adding someone who
/// invited you accepts; requests from a user who is blocked are dropped silently, as the real server does.
/// </summary>
public sealed class FriendService(BackendDatabase database, NotificationService notifications, TimeProvider time)
{
    public const int Friend = 0;
    public const int InviteSent = 1;
    public const int InviteReceived = 2;
    public const int Blocked = 3;

    public sealed record FriendEntry(UserRecord User, int State, long UpdateTime);

    public void Add(string callerId, string callerName, IEnumerable<string> ids, IEnumerable<string> usernames)
    {
        // The transaction hands back the pushes instead of running them, so nobody is told of a
        // change before it is stored.
        var pushes = database.Write(db =>
        {
            var sent = new List<Action>();
            foreach (var target in Resolve(db, callerId, ids, usernames))
            {
                // Null means there is no row in that direction, which differs from Friend, whose
                // value is 0.
                var mine = State(db, callerId, target.Id);
                var theirs = State(db, target.Id, callerId);
                // Repeating a request, or adding an existing friend, changes nothing and sends no
                // second notification.
                if (theirs == Blocked || mine is Friend or InviteSent) continue;
                // When A adds B, A's row becomes 1 and B's row 2. When B then adds A, B's own row
                // is the 2 found here, and both rows become 0.
                if (mine == InviteReceived)
                {
                    SetState(db, callerId, target.Id, Friend);
                    SetState(db, target.Id, callerId, Friend);
                    sent.Add(notifications.Prepare(db, target.Id, $"{callerName} accepted your friend request",
                        new Dictionary<string, string> { ["username"] = callerName }, NotificationCodes.FriendAccepted, callerId));
                    continue;
                }
                // Adding a user one had blocked lifts the block and sends a request.
                SetState(db, callerId, target.Id, InviteSent);
                SetState(db, target.Id, callerId, InviteReceived);
                sent.Add(notifications.Prepare(db, target.Id, $"{callerName} wants to add you as a friend",
                    new Dictionary<string, string> { ["username"] = callerName }, NotificationCodes.FriendRequest, callerId));
            }
            return sent;
        });
        foreach (var push in pushes) push();
    }

    public void Delete(string callerId, IEnumerable<string> ids, IEnumerable<string> usernames) =>
        database.Write(db =>
        {
            foreach (var target in Resolve(db, callerId, ids, usernames))
            {
                // The caller's own row goes whatever its state, so this also lifts a block the
                // caller had set.
                db.Execute("DELETE FROM friends WHERE user_id = $me AND friend_id = $them", ("$me", callerId), ("$them", target.Id));
                // The other side's block stays: deleting a friend must not lift their block.
                db.Execute("DELETE FROM friends WHERE user_id = $them AND friend_id = $me AND state <> 3", ("$me", callerId), ("$them", target.Id));
            }
        });

    public void Block(string callerId, IEnumerable<string> ids, IEnumerable<string> usernames) =>
        database.Write(db =>
        {
            foreach (var target in Resolve(db, callerId, ids, usernames))
            {
                // Works without an earlier relation, since SetState inserts the row if there is
                // none. Two friends at 0 and 0 end with 3 on the caller's side and no row on the
                // other; if both block, both rows stay.
                SetState(db, callerId, target.Id, Blocked);
                db.Execute("DELETE FROM friends WHERE user_id = $them AND friend_id = $me AND state <> 3", ("$me", callerId), ("$them", target.Id));
            }
        });

    public (IReadOnlyList<FriendEntry> Friends, string? Cursor) List(string callerId, int? state, int limit, string? cursor)
    {
        if (limit is < 1 or > 1000) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 1000.");
        // A null state passes this check and lists edges of all states.
        if (state is < 0 or > 3) throw ApiException.BadInput("Invalid state - state must be between 0 and 3.");
        var after = Cursors.DecodePosition(cursor);
        var rows = database.Read(db => db.Query($"""
            SELECT {Prefixed("u")}, f.state, f.update_time, f.position FROM friends f JOIN users u ON u.id = f.friend_id
            WHERE f.user_id = $me AND ($state IS NULL OR f.state = $state) AND f.position > $after
            ORDER BY f.position LIMIT $limit
            """,
            // The user columns come first so the shared row mapper reads them; the edge follows.
            r => (Entry: new FriendEntry(UserQueries.Map(r), r.GetInt32(15), r.GetInt64(16)), Position: r.GetInt64(17)),
            ("$me", callerId), ("$state", state), ("$after", after), ("$limit", limit + 1)));
        // One row more than the limit was asked for, only to learn whether another page exists.
        // With limit 2 and three rows found, the third is dropped and the cursor holds the second
        // row's position.
        var more = rows.Count > limit;
        if (more) rows.RemoveAt(rows.Count - 1);
        return (rows.Select(r => r.Entry).ToList(), more ? Cursors.EncodePosition(rows[^1].Position) : null);
    }

    /// <summary>
    /// Turns "a, b" into "u.a, u.b", so user columns cannot clash with those of friends. List reads
    /// the edge from index 15 on, so it relies on there being exactly 15 user columns; changing
    /// their number means moving those indexes.
    /// </summary>
    private static string Prefixed(string alias) => string.Join(", ", UserQueries.Columns.Split(", ").Select(c => $"{alias}.{c}"));

    private static List<UserRecord> Resolve(DbSession db, string callerId, IEnumerable<string> ids, IEnumerable<string> usernames)
    {
        // Keyed by user id, so someone given both by id and by username is handled once.
        var targets = new Dictionary<string, UserRecord>();
        foreach (var id in ids)
        {
            // A malformed id fails the whole call, while a well-formed id or a username that
            // matches nobody is skipped.
            if (!Guid.TryParse(id, out _)) throw ApiException.BadInput($"Invalid user ID '{id}'.");
            if (UserQueries.ById(db, id) is { } user) targets.TryAdd(user.Id, user);
        }
        foreach (var name in usernames)
            if (UserQueries.ByUsername(db, name) is { } user) targets.TryAdd(user.Id, user);
        // Checked on the resolved users, so it catches the caller's own username as well as the
        // id, and before any row is changed.
        if (targets.ContainsKey(callerId)) throw ApiException.BadInput("Cannot add, block or delete self.");
        return targets.Values.ToList();
    }

    /// <summary>
    /// SQLite integers arrive as long, so the pattern both converts the state and turns a missing
    /// row into null.
    /// </summary>
    private static int? State(DbSession db, string userId, string friendId) =>
        db.Scalar("SELECT state FROM friends WHERE user_id = $u AND friend_id = $f", ("$u", userId), ("$f", friendId)) is long state ? (int)state : null;

    /// <summary>
    /// A new edge takes the highest position plus one, starting at 1 in an empty table. An update
    /// leaves the position alone, so an edge keeps its place in List's paging when its state
    /// changes.
    /// </summary>
    private void SetState(DbSession db, string userId, string friendId, int state) =>
        db.Execute("""
            INSERT INTO friends (user_id, friend_id, state, update_time, position)
            VALUES ($u, $f, $s, $now, (SELECT COALESCE(MAX(position), 0) + 1 FROM friends))
            ON CONFLICT (user_id, friend_id) DO UPDATE SET state = $s, update_time = $now
            """,
            ("$u", userId), ("$f", friendId), ("$s", state), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
}
