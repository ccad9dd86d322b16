/*
 * Reads one character's stat block from a JSON file when constructed and serves it to each player
 * from memory, so later changes to the file are not seen. Load finds the block, Read maps its
 * nested groups to the flat record, and Stat fetches single values. A missing stat is filled from
 * the defaults, but an out-of-range one throws, which makes Load give up the whole block and
 * return null.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Stats from the back end's character master data (the "Characters" document, keyed by character id). The match
/// server does not see a player's equipment, so every player races the configured character with its base stats.
/// A file that is missing or unreadable, or a character without a usable stat block, falls back to the defaults.
/// </summary>
public sealed class CharacterFileStatsSource : IPlayerStatsSource
{
    private readonly string characterId;
    /// <summary>
    /// Kept as the master copy: GetStats hands out clones, so callers do not receive this instance.
    /// </summary>
    private readonly PlayerStatusInstanceData template;

    public CharacterFileStatsSource(string path, string characterId, ILogger<CharacterFileStatsSource> logger)
    {
        this.characterId = characterId;
        // Null from Load covers both a failed read and a missing block; the problem has been
        // logged by then, and construction goes on with the defaults.
        template = Load(path, characterId, logger) ?? DefaultPlayerStatsSource.Stats();
    }

    public PlayerStats GetStats(string userId) => new(characterId, Copy(template));

    private static PlayerStatusInstanceData? Load(string path, string characterId, ILogger logger)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            // Each kind is checked before the lookup inside it, because TryGetProperty throws
            // InvalidOperationException on a non-object, and the catch below does not handle that
            // type.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(characterId, out var character)
                && character.ValueKind == JsonValueKind.Object
                && character.TryGetProperty("Status", out var status)
                && status.ValueKind == JsonValueKind.Object)
            {
                // Read copies plain numbers out, so nothing refers to the document once it is
                // disposed.
                return Read(status);
            }
            logger.LogWarning("Character {CharacterId} has no stat block in {Path}; default stats are used.", characterId, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            logger.LogWarning(e, "Character stats could not be read from {Path}; default stats are used.", path);
        }
        return null;
    }

    private static PlayerStatusInstanceData Read(JsonElement status)
    {
        // Fills the gaps stat by stat: a block holding just Base.MaxSpeed 8 keeps that 8 and takes
        // Acceleration 2.75 from the defaults.
        var fallback = DefaultPlayerStatsSource.Stats();
        var stats = new PlayerStatusInstanceData
        {
            MaxSpeed = Stat(status, "Base", "MaxSpeed", fallback.MaxSpeed),
            Acceleration = Stat(status, "Base", "Acceleration", fallback.Acceleration),
            Control = Stat(status, "Base", "Control", fallback.Control),
            Dash = Stat(status, "Base", "Dash", fallback.Dash),
            Angry = Stat(status, "Base", "Angry", fallback.Angry),
            DashGauge = Stat(status, "Dash", "Gauge", fallback.DashGauge),
            DashMultiplier = Stat(status, "Dash", "Multiplier", fallback.DashMultiplier),
            DashDuration = Stat(status, "Dash", "Duration", fallback.DashDuration),
            AngryGauge = Stat(status, "Angry", "Gauge", fallback.AngryGauge),
            AngryMultiplier = Stat(status, "Angry", "Multiplier", fallback.AngryMultiplier),
            AngryDuration = Stat(status, "Angry", "Duration", fallback.AngryDuration),
            RotationVariable = Stat(status, null, "RotationVariable", fallback.RotationVariable),
            DashVariable = Stat(status, null, "DashVariable", fallback.DashVariable),
        };
        // Stat accepts 0, which is fine for other stats but not for this one. The exception is
        // caught in Load, so the defaults replace the whole block.
        if (stats.MaxSpeed <= 0)
            throw new InvalidDataException("A character without a top speed cannot race.");
        return stats;
    }

    /// <summary>
    /// Looks in the named group, or in the block itself when group is null. A missing group, a
    /// missing stat or a value that is not a number gives the fallback.
    /// </summary>
    private static float Stat(JsonElement status, string? group, string name, float fallback)
    {
        var holder = status;
        if (group is not null && (!status.TryGetProperty(group, out holder) || holder.ValueKind != JsonValueKind.Object))
            return fallback;
        if (!holder.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number))
            return fallback;
        // A number that is present but out of range is an error, not a gap. Zero and MaxStatValue
        // themselves pass, -1 does not, and a huge literal such as 1e99, which parses to infinity,
        // is caught by the finite check.
        return float.IsFinite(number) && number >= 0 && number <= RacerStats.MaxStatValue
            ? number
            : throw new InvalidDataException($"The stat {name} is out of range.");
    }

    private static PlayerStatusInstanceData Copy(PlayerStatusInstanceData stats) => MatchWire.Clone(stats);
}
