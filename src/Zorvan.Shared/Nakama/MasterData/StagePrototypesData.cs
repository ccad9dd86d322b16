namespace Zorvan.Shared.Nakama;

/// <summary>Document "StagePrototypes": the stages and the reward tables per game mode.</summary>
public class StagePrototypesData
{
    public Dictionary<string, StagePrototype>? StagePrototypes;
    public List<StageReward>? SoloRewards;
    public List<StageReward>? TeamRewards;
    public List<StageReward>? SurvivorRewards;
}
