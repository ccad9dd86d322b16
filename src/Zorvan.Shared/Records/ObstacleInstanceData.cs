namespace Zorvan.Shared;

/// <summary>A stage obstacle, found by its scene object name.</summary>
public class ObstacleInstanceData : EntityInstanceData
{
    public string? Name;
    public long CooldownTimestamp;
    public StructureEffectStatus? EffectStatus = new();
    public AnimationStateData? AnimationState = new();
}
