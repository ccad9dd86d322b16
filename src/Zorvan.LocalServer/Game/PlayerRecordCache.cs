using System.Collections.Concurrent;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// Player records as the last call that saved them left them, parsed, so the next call on the same record reads only
/// its stored version instead of parsing the whole document again. An entry is handed to one call at a time (taken
/// out while the call works on it) and only a save puts it back: a call that fails or saves nothing leaves none, and
/// an entry whose version is no longer the stored one (a rolled-back save, a developer's write) is never used.
/// </summary>
public sealed class PlayerRecordCache
{
    // Far more players than a local server serves at once; past it the cache starts over rather than grow.
    private const int Capacity = 1_000;

    private readonly ConcurrentDictionary<string, Entry> byUser = new(StringComparer.Ordinal);

    /// <summary>The record kept for the user at exactly this stored version, taken out of the cache.</summary>
    public Entry? Take(string userId, string version) =>
        byUser.TryRemove(userId, out var entry) && entry.Version == version ? entry : null;

    /// <summary>Keeps the record a call has just written (or found unchanged) as its stored version.</summary>
    public void Keep(string userId, string version, string text, PlayerInfo info)
    {
        if (byUser.Count >= Capacity)
            byUser.Clear();
        byUser[userId] = new Entry(version, text, info);
    }

    public sealed record Entry(string Version, string Text, PlayerInfo Info);
}
