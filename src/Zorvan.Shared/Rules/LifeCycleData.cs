namespace Zorvan.Shared;

/// <summary>How long a character stays protected after a spawn and after a hit, in milliseconds.</summary>
public class LifeCycleData
{
    public long BorningImmortalTimeStamp;
    public long InjuredImmortalTimeStamp;
}
