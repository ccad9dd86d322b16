using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Inventory;

/// <summary>What an inventory model is built from: owned items, shop entries, and optionally one category for all.</summary>
public class InventoryInitializeData
{
    public ItemInfo[]? ItemInfos;
    public ShopItemPrototype[]? ShopItemPrototypes;
    /// <summary>Undefine for none; otherwise every record is listed under this category whatever its prefix says.</summary>
    public ItemMainCategory OverrideCategory = ItemMainCategory.Undefine;

    public bool IsOverrideCategory => OverrideCategory != ItemMainCategory.Undefine;
}
