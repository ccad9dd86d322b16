namespace Zorvan.Shared.Nakama;

/// <summary>A reward with a change count, for the server's rules.</summary>
public class RewardWithChange
{
    public Resource Resource;
    public int Change;
}
