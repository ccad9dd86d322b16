namespace Zorvan.LocalServer.Match;

/// <summary>Looks up the character and stats a back-end user races with.</summary>
public interface IPlayerStatsSource
{
    PlayerStats GetStats(string userId);
}
