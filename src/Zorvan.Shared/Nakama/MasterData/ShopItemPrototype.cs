namespace Zorvan.Shared.Nakama;

/// <summary>One shop entry; its price is the item's purchase price.</summary>
public class ShopItemPrototype
{
    public string? ShopId;
    public string? ItemId;
    public Condition? Condition;
    public AvailableInfo? AvailableInfo;
}
