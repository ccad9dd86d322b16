namespace Zorvan.Client.Social;

/// <summary>How a board's score reads: a plain count, or a race time in 1/100 ms.</summary>
public enum LeaderboardTypeScore
{
    Unknow = 0,
    Number = 1,
    Time = 2,
}
