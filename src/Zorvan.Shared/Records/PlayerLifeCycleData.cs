namespace Zorvan.Shared;

/// <summary>Spawn and injury protection of a player.</summary>
public class PlayerLifeCycleData
{
    public bool IsDying;
    public bool IsInjured;
    public bool IsBorn;
    public long ImmortalTimeStamp;
}
