using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Stats from each player's own record in the back end's store: the current character's stat block plus what every
/// item it wears adds, by the rule the game shows. Read at each room entry, so a change of character or equipment
/// counts from the next room and a race keeps the stats it started with. A player without a usable record, or on a
/// character the master data lacks, races the fallback's stats; an item that is unknown or adds a value that is no
/// number adds nothing; a sum no racer could race is dropped for the character's own stats. Each logs one warning.
/// </summary>
public sealed class PlayerRecordStatsSource(
    BackendDatabase database, StorageService storage, MasterData master, IPlayerStatsSource fallback, ILogger<PlayerRecordStatsSource> logger)
    : IPlayerStatsSource
{
    public PlayerStats GetStats(string userId)
    {
        try
        {
            return database.Read(db => Read(db, userId)) ?? fallback.GetStats(userId);
        }
        catch (Exception e) when (e is SqliteException or ApiException)
        {
            logger.LogWarning(e, "The record of player {UserId} could not be read; the racer gets the default stats.", userId);
            return fallback.GetStats(userId);
        }
    }

    private PlayerStats? Read(DbSession db, string userId)
    {
        var stored = storage.Find(db, NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, userId);
        if (stored is null || !StoredJson.TryRead<PlayerInfo>(stored.Value, out var info) || info is null)
        {
            logger.LogWarning("Player {UserId} has no readable record; the racer gets the default stats.", userId);
            return null;
        }
        var characterId = info.CurrentCharacter;
        if (string.IsNullOrEmpty(characterId) || master.Characters(db).GetValueOrDefault(characterId)?.Status is not { } character)
        {
            logger.LogWarning("Player {UserId} is on character {CharacterId}, which the master data lacks; the racer gets the default stats.", userId, characterId);
            return null;
        }

        var (bonus, skipped) = WornBonus(db, info, characterId);
        var stats = RacerStats.Sum(character, bonus);
        if (!RacerStats.IsRaceable(stats))
        {
            logger.LogWarning("The stats of player {UserId} on {CharacterId} with what it wears are out of range; the character's own stats are used.", userId, characterId);
            stats = RacerStats.Sum(character, new PlayerStatusInstanceData());
            if (!RacerStats.IsRaceable(stats))
                return null;
        }
        else if (skipped.Count > 0)
        {
            logger.LogWarning("Player {UserId} wears items whose bonus is unknown or unusable ({Items}); they add nothing.", userId, string.Join(", ", skipped));
        }
        return new PlayerStats(characterId, stats);
    }

    private (PlayerStatusInstanceData Bonus, List<string> Skipped) WornBonus(DbSession db, PlayerInfo info, string characterId)
    {
        var bonus = new PlayerStatusInstanceData();
        var skipped = new List<string>();
        var worn = info.Characters?.GetValueOrDefault(characterId)?.Equipments?.InSlotOrder() ?? [];
        if (worn.All(string.IsNullOrEmpty))
            return (bonus, skipped);

        Dictionary<string, ItemPrototype> items;
        try
        {
            items = master.Items(db);
        }
        catch (ApiException)
        {
            skipped.Add("all: the item master data cannot be read");
            return (bonus, skipped);
        }
        foreach (var instanceId in worn)
        {
            if (string.IsNullOrEmpty(instanceId))
                continue;
            var itemId = info.Items?.Find(item => item?.InstanceId == instanceId)?.ItemId;
            if (itemId is null || items.GetValueOrDefault(itemId) is not { } prototype)
            {
                skipped.Add(itemId ?? instanceId);
                continue;
            }
            if (prototype.Status is not { } status)
                continue;
            if (!RacerStats.IsSaneBonus(status.Base))
            {
                skipped.Add(itemId);
                continue;
            }
            RacerStats.AddBonus(bonus, status.Base);
        }
        return (bonus, skipped);
    }
}
