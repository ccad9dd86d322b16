namespace Zorvan.Shared.Nakama;

/// <summary>One race stage; its id names its scene and its localization key.</summary>
public class StagePrototype
{
    public string? StageId;
    public GameMode Mode;
    public string? LeaderboardBestTime;
    public string? LeaderboardTopFirst;
    public AvailableInfo? AvailableInfo;
    /// <summary>Entry i is the reward shown for finishing position i + 1.</summary>
    public List<StageReward>? Rewards;
}
