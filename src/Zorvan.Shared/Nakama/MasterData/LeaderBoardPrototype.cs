namespace Zorvan.Shared.Nakama;

/// <summary>One leaderboard the game lists.</summary>
public class LeaderBoardPrototype
{
    /// <summary>The server's leaderboard id.</summary>
    public string? Id;
    public string? ValueUnit;
    public int Index;
    public AvailableInfo? Available;
}
