using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Social;

/// <summary>
/// Leaderboard records, best score first (or lowest first for boards that rank ascending, such as times). Records are
/// written only by the server; players list them.
/// </summary>
public sealed class LeaderboardService(BackendDatabase database, LeaderboardCatalog catalog, TimeProvider time)
{
    public sealed record Record(string LeaderboardId, string OwnerId, string Username, long Score, long Subscore, int NumScore,
        string Metadata, long CreateTime, long UpdateTime, long Rank);

    /// <summary>Server-side write in a transaction of its own; see <see cref="Write(DbSession, string, string, string, long, long, string)"/>.</summary>
    public Record Write(string leaderboardId, string ownerId, string username, long score, long subscore = 0, string metadata = "{}")
    {
        database.Write(db => Write(db, leaderboardId, ownerId, username, score, subscore, metadata));
        return List(leaderboardId, [ownerId], 1, null).OwnerRecords.Single();
    }

    /// <summary>
    /// Server-side write inside the caller's transaction: a "best" board keeps the better of the old and new score,
    /// an "incr" board adds the new score to the old.
    /// </summary>
    public void Write(DbSession db, string leaderboardId, string ownerId, string username, long score, long subscore = 0, string metadata = "{}")
    {
        var board = catalog.Find(leaderboardId) ?? throw new ApiException(GrpcCode.NotFound, "Leaderboard not found.");
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var merged = board.Operator == LeaderboardCatalog.Leaderboard.Increment ? "score + $score" : (board.Ascending ? "MIN" : "MAX") + "(score, $score)";
        db.Execute($"""
            INSERT INTO leaderboard_records (leaderboard_id, owner_id, username, score, subscore, num_score, metadata, create_time, update_time)
            VALUES ($id, $owner, $name, $score, $sub, 1, $meta, $now, $now)
            ON CONFLICT (leaderboard_id, owner_id) DO UPDATE SET
                username = $name, score = {merged}, subscore = $sub, num_score = num_score + 1, metadata = $meta, update_time = $now
            """,
            ("$id", leaderboardId), ("$owner", ownerId), ("$name", username), ("$score", score), ("$sub", subscore), ("$meta", metadata), ("$now", now));
    }

    public (IReadOnlyList<Record> Records, IReadOnlyList<Record> OwnerRecords, string? NextCursor, string? PrevCursor, long RankCount)
        List(string leaderboardId, IReadOnlyCollection<string> ownerIds, int limit, string? cursor)
    {
        if (limit is < 1 or > 1000) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 1000.");
        var offset = Cursors.DecodePosition(cursor);
        var ranked = Ranked(leaderboardId);
        var page = ranked.Skip((int)Math.Min(offset, int.MaxValue)).Take(limit).ToList();
        var next = offset + page.Count < ranked.Count ? Cursors.EncodePosition(offset + page.Count) : null;
        var prev = offset > 0 ? Cursors.EncodePosition(Math.Max(0, offset - limit)) : null;
        var owners = ranked.Where(r => ownerIds.Contains(r.OwnerId)).ToList();
        return (page, owners, next, prev, ranked.Count);
    }

    /// <summary>A window of records with the owner's in the middle; nothing when the owner has no record.</summary>
    public (IReadOnlyList<Record> Records, long RankCount) AroundOwner(string leaderboardId, string ownerId, int limit)
    {
        if (limit is < 1 or > 100) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 100.");
        var ranked = Ranked(leaderboardId);
        var index = ranked.FindIndex(r => r.OwnerId == ownerId);
        if (index < 0) return ([], ranked.Count);
        var start = Math.Clamp(index - limit / 2, 0, Math.Max(0, ranked.Count - limit));
        return (ranked.Skip(start).Take(limit).ToList(), ranked.Count);
    }

    private List<Record> Ranked(string leaderboardId)
    {
        var board = catalog.Find(leaderboardId) ?? throw new ApiException(GrpcCode.NotFound, "Leaderboard not found.");
        var order = board.Ascending ? "score ASC, subscore ASC, update_time ASC" : "score DESC, subscore DESC, update_time ASC";
        return database.Read(db => db.Query($"""
            SELECT leaderboard_id, owner_id, username, score, subscore, num_score, metadata, create_time, update_time,
                   ROW_NUMBER() OVER (ORDER BY {order}) AS rank
            FROM leaderboard_records WHERE leaderboard_id = $id ORDER BY rank
            """,
            r => new Record(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5), r.GetString(6),
                r.GetInt64(7), r.GetInt64(8), r.GetInt64(9)),
            ("$id", leaderboardId)));
    }
}
