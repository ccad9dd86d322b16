using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>One row of the inventory's category table: a main category and its sub-categories in display order.</summary>
public class CategoryData
{
    public ItemMainCategory mainCategory;
    public EquipmentSlotId[] subCategory;

    public CategoryData()
    {
        subCategory = [];
    }

    public CategoryData(ItemMainCategory mainCategory, EquipmentSlotId[] subCategory)
    {
        this.mainCategory = mainCategory;
        this.subCategory = subCategory;
    }
}
