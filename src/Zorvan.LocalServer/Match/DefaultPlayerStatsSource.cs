using Zorvan.Shared;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Stats for players whose equipment the match server cannot see: the first character with a middle-of-the-bar
/// stat block. The record's own defaults leave the top speed at 0, which would leave a racer standing still.
/// </summary>
public sealed class DefaultPlayerStatsSource : IPlayerStatsSource
{
    public const string DefaultCharacterId = "cha0001";

    public PlayerStats GetStats(string userId) => new(DefaultCharacterId, new PlayerStatusInstanceData
    {
        MaxSpeed = 8f,
        Acceleration = 6f,
        Control = 5f,
        Dash = 5f,
        DashGauge = 100f,
        DashMultiplier = 1.5f,
        DashDuration = 1f,
        Angry = 5f,
        AngryGauge = 100f,
        AngryMultiplier = 2f,
        AngryDuration = 1.5f,
        RotationVariable = 10f,
        DashVariable = 1f,
    });
}
