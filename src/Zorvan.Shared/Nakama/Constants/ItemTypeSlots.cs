/*
 * Maps a three-letter item type code to the slot it is worn in, and also serves ItemCategory as
 * its sub-category table. ItemTypeInGame has no entry, so ItemCategory reports the undefined slot
 * for it.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>The equipment slot of each item type (an item id's first three letters), the same for the game and its servers.</summary>
public static class ItemTypeSlots
{
    /// <summary>
    /// Matching is ordinal: an id starting with "cup" gives the upper slot, while "CUP" is not
    /// found. Gloves fill the right-hand slot, and no item type leads to the left hand or necklace.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, EquipmentSlotId> ByItemType = new Dictionary<string, EquipmentSlotId>(StringComparer.Ordinal)
    {
        [NakamaConstant.ItemType.ItemTypeHair] = EquipmentSlotId.EquipmentSlotIdHair,
        [NakamaConstant.ItemType.ItemTypeHead] = EquipmentSlotId.EquipmentSlotIdHead,
        [NakamaConstant.ItemType.ItemTypeFace] = EquipmentSlotId.EquipmentSlotIdFace,
        [NakamaConstant.ItemType.ItemTypeUpper] = EquipmentSlotId.EquipmentSlotIdUpper,
        [NakamaConstant.ItemType.ItemTypeLower] = EquipmentSlotId.EquipmentSlotIdLower,
        [NakamaConstant.ItemType.ItemTypeGlove] = EquipmentSlotId.EquipmentSlotIdRightHand,
        [NakamaConstant.ItemType.ItemTypeBack] = EquipmentSlotId.EquipmentSlotIdBack,
        [NakamaConstant.ItemType.ItemTypeTail] = EquipmentSlotId.EquipmentSlotIdTail,
        [NakamaConstant.ItemType.ItemTypeShoes] = EquipmentSlotId.EquipmentSlotIdShoes,
        [NakamaConstant.ItemType.ItemTypeCharm] = EquipmentSlotId.EquipmentSlotIdCharm,
        [NakamaConstant.ItemType.ItemTypeBooster] = EquipmentSlotId.EquipmentSlotIdBooster,
    };
}
