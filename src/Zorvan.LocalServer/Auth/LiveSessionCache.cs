using System.Collections.Concurrent;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// The sessions table's answers for tokens seen lately, so checking a bearer token on every call needs no database
/// read. Whatever ends or changes a session forgets it here once the change is committed; a look-up racing that
/// change cannot bring the old answer back, as it drops what it stored when any change came in meanwhile.
/// </summary>
public sealed class LiveSessionCache
{
    // Far more sessions than a local server sees in a day; past it the cache starts over rather than grow.
    private const int Capacity = 10_000;

    private readonly ConcurrentDictionary<string, Entry> byTokenId = new();
    private long changes;

    /// <summary>The session's refresh expiry (unix seconds), or null when it is not live; asks the table on a miss.</summary>
    public long? RefreshExpiry(SessionClaims claims, Func<long?> readTable)
    {
        if (byTokenId.TryGetValue(claims.TokenId, out var known) && known.UserId == claims.UserId)
            return known.RefreshExpiry;
        var seen = Interlocked.Read(ref changes);
        var expiry = readTable();
        if (expiry is not { } live)
            return null;
        if (byTokenId.Count >= Capacity)
            byTokenId.Clear();
        byTokenId[claims.TokenId] = new Entry(claims.UserId, live);
        if (Interlocked.Read(ref changes) != seen)
            byTokenId.TryRemove(claims.TokenId, out _);
        return live;
    }

    /// <summary>Call after the change to these sessions has been committed.</summary>
    public void Forget(IEnumerable<string> tokenIds)
    {
        Interlocked.Increment(ref changes);
        foreach (var id in tokenIds)
            byTokenId.TryRemove(id, out _);
    }

    /// <summary>Call after the user's account, and with it every session of the user, has been removed.</summary>
    public void ForgetUser(string userId)
    {
        Interlocked.Increment(ref changes);
        foreach (var (id, entry) in byTokenId)
        {
            if (entry.UserId == userId)
                byTokenId.TryRemove(id, out _);
        }
    }

    private sealed record Entry(string UserId, long RefreshExpiry);
}
