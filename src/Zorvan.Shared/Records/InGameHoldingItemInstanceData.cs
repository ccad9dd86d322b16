namespace Zorvan.Shared;

/// <summary>An item box on the track.</summary>
public class InGameHoldingItemInstanceData : EntityInstanceData
{
    public string? Name;
    public long CooldownTimeStamp;
}
