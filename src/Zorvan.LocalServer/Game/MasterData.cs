using System.Collections.Concurrent;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// The "Static" master-data documents as records, parsed once per stored version, so server calls read the same
/// prices and rules the players' clients read.
/// </summary>
public sealed class MasterData(StorageService storage)
{
    private readonly ConcurrentDictionary<string, Parsed> parsed = new();

    public Dictionary<string, ItemPrototype> Items(DbSession db) => Get<Dictionary<string, ItemPrototype>>(db, NakamaConstant.Key.ItemPrototypes) ?? [];

    public Dictionary<string, CharacterPrototype> Characters(DbSession db) => Get<Dictionary<string, CharacterPrototype>>(db, NakamaConstant.Key.CharacterPrototypes) ?? [];

    /// <summary>The level table in level order; entries without a level number are left out.</summary>
    public IReadOnlyList<LevelPrototype> Levels(DbSession db) =>
        (Get<Dictionary<string, LevelPrototype>>(db, NakamaConstant.Key.LevelPrototypes) ?? []).Values
        .Where(level => level is { Level: > 0 }).OrderBy(level => level.Level).ToList();

    public Dictionary<string, ShopPrototype> Shops(DbSession db) => Get<Dictionary<string, ShopPrototype>>(db, NakamaConstant.Key.ShopPrototypes) ?? [];

    public StartingResources? StartingResources(DbSession db) => Get<StartingResources>(db, NakamaConstant.Key.StartingResourcesPrototypes);

    public Dictionary<string, StagePrototype> Stages(DbSession db) => Get<StagePrototypesData>(db, NakamaConstant.Key.StagePrototypes)?.StagePrototypes ?? [];

    public MailPrototypes? Mail(DbSession db) => Get<MailPrototypes>(db, NakamaConstant.Key.MailPrototypes);

    private T? Get<T>(DbSession db, string key) where T : class
    {
        // Inside a write, a document parsed since master data was last written (or a write rolled back) is still the
        // stored one: nothing is read. Otherwise only the version is read, and the document only when it changed.
        var stamp = storage.StaticStamp;
        var writing = storage.IsWriting(db);
        if (writing && this.parsed.TryGetValue(key, out var known) && known.Stamp == stamp) return known.Value as T;
        var version = storage.Version(db, NakamaConstant.Collection.Static, key, StorageObject.SystemUserId);
        if (version is null) return null;
        if (this.parsed.TryGetValue(key, out var cached) && cached.Version == version)
        {
            if (writing) this.parsed[key] = cached with { Stamp = stamp };
            return cached.Value as T;
        }
        var stored = storage.Find(db, NakamaConstant.Collection.Static, key, StorageObject.SystemUserId);
        if (stored is null) return null;
        if (!StoredJson.TryRead<T>(stored.Value, out var value))
            throw new ApiException(GrpcCode.FailedPrecondition, $"Master data '{key}' cannot be read.");
        this.parsed[key] = new Parsed(stored.Version, value, writing ? stamp : Untrusted);
        return value;
    }

    // Never equal to a real stamp: a document read outside a write is checked again next time.
    private static readonly (long, long) Untrusted = (-1, -1);

    private sealed record Parsed(string Version, object? Value, (long Writes, long RolledBack) Stamp);
}
