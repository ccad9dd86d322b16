using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>The four main categories the inventory shows, each with its sub-categories (equipment slots). Read only.</summary>
public static class ItemCategoryData
{
    public static readonly CategoryData costumeCategoryData = new(ItemMainCategory.Costume,
    [
        EquipmentSlotId.EquipmentSlotIdHair, EquipmentSlotId.EquipmentSlotIdUpper, EquipmentSlotId.EquipmentSlotIdLower,
        EquipmentSlotId.EquipmentSlotIdShoes, EquipmentSlotId.EquipmentSlotIdRightHand,
    ]);

    public static readonly CategoryData accessoryCategoryData = new(ItemMainCategory.Accessory,
    [
        EquipmentSlotId.EquipmentSlotIdHead, EquipmentSlotId.EquipmentSlotIdFace, EquipmentSlotId.EquipmentSlotIdBack,
        EquipmentSlotId.EquipmentSlotIdTail, EquipmentSlotId.EquipmentSlotIdCharm,
    ]);

    public static readonly CategoryData consumeCategoryData = new(ItemMainCategory.Consume, [EquipmentSlotId.EquipmentSlotIdBooster]);

    public static readonly CategoryData materialCategoryData = new(ItemMainCategory.Material, [EquipmentSlotId.EquipmentSlotIdNecklace]);

    private static readonly CategoryData[] categoryDatas = [costumeCategoryData, accessoryCategoryData, consumeCategoryData, materialCategoryData];

    public static IReadOnlyList<CategoryData> CategoryDatas => categoryDatas;

    /// <summary>The icon of the inventory button for a tab's items without a slot of their own.</summary>
    public static string SlotlessIconId(ItemMainCategory mainCategory) => mainCategory + "Items";

    /// <summary>
    /// The inventory's buttons of a tab, so that every owned item is listed under one of them: the tab's slots of
    /// the table that some item kind has (no kind has the necklace slot), then, on a tab that takes kinds without a
    /// slot of their own (race items under Consume, materials under Material), one button for those,
    /// <see cref="EquipmentSlotId.EquipmentSlotIdUndefined"/>.
    /// </summary>
    public static IReadOnlyList<EquipmentSlotId> GetInventorySubCategories(ItemMainCategory mainCategory)
    {
        var slots = (GetSubCategoryByMainCategory(mainCategory) ?? []).Where(s => ItemTypeSlots.ByItemType.Values.Contains(s)).ToList();
        if (TakesSlotlessItems(mainCategory))
        {
            slots.Add(EquipmentSlotId.EquipmentSlotIdUndefined);
        }
        return slots;
    }

    /// <summary>Whether some item kind filed under the tab has no equipment slot: Material takes every unknown kind.</summary>
    private static bool TakesSlotlessItems(ItemMainCategory mainCategory) =>
        mainCategory == ItemMainCategory.Material
        || ItemCategory.MainCategoryIdPrefixDict.Any(row => row.Value == mainCategory && row.Key.Any(prefix => !ItemTypeSlots.ByItemType.ContainsKey(prefix)));

    public static EquipmentSlotId[]? GetSubCategoryByMainCategory(ItemMainCategory mainCategory)
    {
        foreach (var row in categoryDatas)
        {
            if (row.mainCategory == mainCategory)
            {
                return row.subCategory;
            }
        }

        PlatformLog.Warning($"Can't find sub category by main category: {mainCategory}");
        return null;
    }

    public static ItemMainCategory GetMainCategoryBySubCategory(EquipmentSlotId subCategory)
    {
        foreach (var row in categoryDatas)
        {
            if (Array.IndexOf(row.subCategory, subCategory) >= 0)
            {
                return row.mainCategory;
            }
        }

        PlatformLog.Warning($"Can't find main category by sub category: {subCategory}");
        return ItemMainCategory.Undefine;
    }
}
