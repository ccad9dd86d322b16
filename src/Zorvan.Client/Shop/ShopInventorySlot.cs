namespace Zorvan.Client.Shop;

/// <summary>A cell of the item shop's grid: the common cell, with nothing of its own.</summary>
public class ShopInventorySlot : BaseInventorySlot
{
    public const string Address = "Ui/Widgets/ShopInventorySlot";
}
