namespace Zorvan.Shared;

/// <summary>An item placed or fired by a player.</summary>
public class InGameItemInstanceData : EntityInstanceData
{
    public PlayerInstanceData? OwnerPlayer;
    public string? InGameItemId;
    public long DestroyTimeStamp;
    public float Speed;
}
