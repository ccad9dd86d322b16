namespace Zorvan.Shared;

/// <summary>Lap and timing state, kept by the server.</summary>
public class LapData
{
    public long StartTimeStamp;
    public long BestLapTime;
    public long LastLapTime;
    public long LastLapTimeStamp;
    public long CurrentLapTime;
    public long TotalTime;
    public int CurrentLap;
    public int LastCheckPointsPassed;
    public bool IsFinish;
    public int RespawnPointsPassed;
}
