namespace Zorvan.Shared;

/// <summary>A track object that reacts to the players standing in it.</summary>
public class PlayerTriggeredEntityInstanceData : EntityInstanceData
{
    public string? Name;
    public List<int>? CurrentPlayerIdInTriggerArea = [];
    public PlayerTriggeredEffectStatus? EffectStatus = new();
}
