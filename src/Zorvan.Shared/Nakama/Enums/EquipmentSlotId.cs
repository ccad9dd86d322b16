/*
 * Numbers the equipment slots from 1 and keeps 0 for undefined, which is what ItemCategory returns
 * for a prefix without a slot. The numbers are sent as they are, so they must stay stable.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Equipment slots, in the order of the equipment record's members.</summary>
public enum EquipmentSlotId
{
    EquipmentSlotIdUndefined = 0,
    EquipmentSlotIdHead = 1,
    EquipmentSlotIdHair = 2,
    EquipmentSlotIdFace = 3,
    EquipmentSlotIdUpper = 4,
    EquipmentSlotIdLower = 5,
    EquipmentSlotIdNecklace = 6,
    EquipmentSlotIdRightHand = 7,
    EquipmentSlotIdLeftHand = 8,
    EquipmentSlotIdBack = 9,
    EquipmentSlotIdTail = 10,
    EquipmentSlotIdShoes = 11,
    EquipmentSlotIdBooster = 12,
    EquipmentSlotIdCharm = 13,
}
