namespace Zorvan.Shared.Nakama;

/// <summary>The reward of one finishing rank.</summary>
public class StageReward
{
    public int Rank;
    public List<Resource>? Rewards;
    public float Bonus;
}
