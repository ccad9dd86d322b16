using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Stats for when the master data cannot be read: the first character's stat block on the master data's scale.
/// The record's own defaults leave the top speed at 0, which would leave a racer standing still.
/// </summary>
public sealed class DefaultPlayerStatsSource : IPlayerStatsSource
{
    public const string DefaultCharacterId = "cha0001";

    public PlayerStats GetStats(string userId) => new(DefaultCharacterId, Stats());

    internal static PlayerStatusInstanceData Stats() => new()
    {
        MaxSpeed = 7.5f,
        Acceleration = 2.75f,
        Control = 30f,
        Dash = 2.5f,
        DashGauge = 100f,
        DashMultiplier = 1.5f,
        DashDuration = 2f,
        Angry = 4.5f,
        AngryGauge = 100f,
        AngryMultiplier = 1.25f,
        AngryDuration = 3f,
        RotationVariable = 12f,
        DashVariable = 1.5f,
    };
}
