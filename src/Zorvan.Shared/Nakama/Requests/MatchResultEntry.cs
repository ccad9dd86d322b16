namespace Zorvan.Shared.Nakama;

/// <summary>One racer's result: the place, the race time in milliseconds, and whether the racer crossed the goal.</summary>
public class MatchResultEntry
{
    public string? UserId;
    public int Rank;
    public long TotalTime;
    public bool IsFinish;
}
