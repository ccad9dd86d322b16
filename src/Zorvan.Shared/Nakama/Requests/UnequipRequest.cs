/*
 * Names the character and the slot to empty, so the request carries no id of the worn item.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_unequip".</summary>
public class UnequipRequest
{
    public string? CharacterId;
    public EquipmentSlotId SlotId;
}
