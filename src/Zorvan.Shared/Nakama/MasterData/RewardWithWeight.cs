namespace Zorvan.Shared.Nakama;

/// <summary>A reward with a draw weight, for the server's rules.</summary>
public class RewardWithWeight
{
    public Resource Resource;
    public int Weight;
}
