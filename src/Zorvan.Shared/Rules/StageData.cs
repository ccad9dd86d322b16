namespace Zorvan.Shared;

/// <summary>One stage's race rules; times in milliseconds.</summary>
public class StageData
{
    public long CountDownStartTime = 5000;
    public long MatchEndTime = 10000;
    public int LapCount = 3;
    public int CheckPointAmount = 2;
    public bool InGameItems;
}
