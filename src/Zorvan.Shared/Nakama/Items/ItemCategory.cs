namespace Zorvan.Shared.Nakama;

/// <summary>
/// An item's kind read from the first three characters of its prototype id, the back end's item types: the
/// inventory main category and the equipment slot. The client never asks the server what an id is.
/// </summary>
public static class ItemCategory
{
    /// <summary>Sets of prefixes to their main category, scanned in this order; a prefix in none is Material.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string[], ItemMainCategory>> MainCategoryIdPrefixDict =
    [
        new([NakamaConstant.ItemType.ItemTypeHair, NakamaConstant.ItemType.ItemTypeUpper, NakamaConstant.ItemType.ItemTypeLower,
            NakamaConstant.ItemType.ItemTypeShoes, NakamaConstant.ItemType.ItemTypeGlove], ItemMainCategory.Costume),
        new([NakamaConstant.ItemType.ItemTypeHead, NakamaConstant.ItemType.ItemTypeFace, NakamaConstant.ItemType.ItemTypeBack,
            NakamaConstant.ItemType.ItemTypeTail, NakamaConstant.ItemType.ItemTypeCharm], ItemMainCategory.Accessory),
        // Boosters are used up in a race, so they file under Consume beside the in-game items, where the
        // category table lists their slot.
        new([NakamaConstant.ItemType.ItemTypeInGame, NakamaConstant.ItemType.ItemTypeBooster], ItemMainCategory.Consume),
    ];

    public static readonly IReadOnlyDictionary<string, EquipmentSlotId> SubCategoryIdPrefixDict = ItemTypeSlots.ByItemType;

    /// <exception cref="ArgumentException">The id is null or shorter than three characters.</exception>
    public static (ItemMainCategory MainCategory, EquipmentSlotId SubCategory) GetItemCategoryByPrototypeId(string itemId)
    {
        if (itemId is null || itemId.Length < 3)
        {
            throw new ArgumentException($"An item id has at least three characters: '{itemId}'", nameof(itemId));
        }

        var prefix = itemId[..3];
        var main = ItemMainCategory.Material;
        foreach (var (prefixes, category) in MainCategoryIdPrefixDict)
        {
            if (Array.Exists(prefixes, p => string.Equals(p, prefix, StringComparison.Ordinal)))
            {
                main = category;
                break;
            }
        }

        return (main, SubCategoryIdPrefixDict.TryGetValue(prefix, out var slot) ? slot : EquipmentSlotId.EquipmentSlotIdUndefined);
    }

    /// <summary>Whether the id has a usable prefix; for the places that skip a bad id instead of failing.</summary>
    public static bool HasPrefix(string? itemId) => itemId is { Length: >= 3 };
}
