namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_equip".</summary>
public class EquipRequest
{
    public string? InstanceId;
    public string? ItemId;
    /// <summary>The wearer.</summary>
    public string? CharacterId;
    public EquipmentSlotId SlotId;
}
