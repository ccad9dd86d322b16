/*
 * Maps item ids to equipment slots and reads or writes a character's slots by slot id. The first
 * three characters of an item id decide its slot and whether it counts as wearable; these are
 * separate lookups, so one does not imply the other. Get and Set share the same list of slots, and
 * EquipCall walks All to find where an item is worn.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>The slot each item belongs in (by its id's three-letter type), and access to a character's slots.</summary>
public static class EquipmentSlots
{
    /// <summary>
    /// Built from the enum, so a new slot id appears here by itself. It also needs an arm in both
    /// Get and Set: without them Get answers null and Set throws.
    /// </summary>
    public static readonly IReadOnlyList<EquipmentSlotId> All =
        Enum.GetValues<EquipmentSlotId>().Where(s => s != EquipmentSlotId.EquipmentSlotIdUndefined).ToArray();

    // Costume and accessory types: worn on a character, so owned one instance per unit.
    private static readonly HashSet<string> WearableTypes = new(StringComparer.Ordinal)
    {
        NakamaConstant.ItemType.ItemTypeHair, NakamaConstant.ItemType.ItemTypeUpper, NakamaConstant.ItemType.ItemTypeLower,
        NakamaConstant.ItemType.ItemTypeShoes, NakamaConstant.ItemType.ItemTypeGlove, NakamaConstant.ItemType.ItemTypeHead,
        NakamaConstant.ItemType.ItemTypeFace, NakamaConstant.ItemType.ItemTypeBack, NakamaConstant.ItemType.ItemTypeTail,
        NakamaConstant.ItemType.ItemTypeCharm,
    };

    /// <summary>
    /// The length test comes first because slicing three characters from a shorter id would throw.
    /// The comparison is case-sensitive.
    /// </summary>
    public static bool IsWearable(string itemId) => itemId.Length >= 3 && WearableTypes.Contains(itemId[..3]);

    /// <summary>
    /// Short ids and unknown types give the undefined slot, which callers must treat as "cannot be
    /// equipped".
    /// </summary>
    public static EquipmentSlotId SlotOf(string itemId) =>
        itemId.Length >= 3 && ItemTypeSlots.ByItemType.TryGetValue(itemId[..3], out var slot) ? slot : EquipmentSlotId.EquipmentSlotIdUndefined;

    /// <summary>
    /// Returns the instance id worn in the slot, not the item id, or null when the slot is empty or
    /// unknown.
    /// </summary>
    public static string? Get(PlayerCharacterInfo character, EquipmentSlotId slot)
    {
        // Even a read attaches an empty equipment record to a character that has none.
        var e = character.Equipments ??= new PlayerEquipmentsInfo();
        return slot switch
        {
            EquipmentSlotId.EquipmentSlotIdHead => e.Head,
            EquipmentSlotId.EquipmentSlotIdHair => e.Hair,
            EquipmentSlotId.EquipmentSlotIdFace => e.Face,
            EquipmentSlotId.EquipmentSlotIdUpper => e.Upper,
            EquipmentSlotId.EquipmentSlotIdLower => e.Lower,
            EquipmentSlotId.EquipmentSlotIdNecklace => e.Necklace,
            EquipmentSlotId.EquipmentSlotIdRightHand => e.RightHand,
            EquipmentSlotId.EquipmentSlotIdLeftHand => e.LeftHand,
            EquipmentSlotId.EquipmentSlotIdBack => e.Back,
            EquipmentSlotId.EquipmentSlotIdTail => e.Tail,
            EquipmentSlotId.EquipmentSlotIdShoes => e.Shoes,
            EquipmentSlotId.EquipmentSlotIdBooster => e.Booster,
            EquipmentSlotId.EquipmentSlotIdCharm => e.Charm,
            _ => null,
        };
    }

    /// <summary>
    /// Passing null empties the slot. The caller has to report the change through CharacterChanged
    /// and save; this only alters the object in memory.
    /// </summary>
    public static void Set(PlayerCharacterInfo character, EquipmentSlotId slot, string? instanceId)
    {
        var e = character.Equipments ??= new PlayerEquipmentsInfo();
        switch (slot)
        {
            case EquipmentSlotId.EquipmentSlotIdHead: e.Head = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdHair: e.Hair = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdFace: e.Face = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdUpper: e.Upper = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdLower: e.Lower = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdNecklace: e.Necklace = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdRightHand: e.RightHand = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdLeftHand: e.LeftHand = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdBack: e.Back = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdTail: e.Tail = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdShoes: e.Shoes = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdBooster: e.Booster = instanceId; break;
            case EquipmentSlotId.EquipmentSlotIdCharm: e.Charm = instanceId; break;
            // Unlike Get, an unknown slot is an error here, as the write would otherwise be lost
            // silently.
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }
}
