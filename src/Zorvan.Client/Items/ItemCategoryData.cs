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
