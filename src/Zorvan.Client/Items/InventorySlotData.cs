using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>One owned item or shop entry as the grids, the item services and the detail popup see it; never changed once built.</summary>
public class InventorySlotData
{
    public string ItemPrototypeId = string.Empty;
    public string? InstanceId;
    public string? ShopId;
    /// <summary>Left empty here: the detail popup reads the rarity from the prototype.</summary>
    public string? Rarity;
    public ItemMainCategory MainCategory;
    public EquipmentSlotId SubCategory;
    public string? Amount;
    public Condition? Condition;
    public AvailableInfo? AvailableInfo;
    public DateTimeOffset RentBeginAt;
    public DateTimeOffset RentEndAt;
    public ItemPrototype ItemPrototype = new();
}
