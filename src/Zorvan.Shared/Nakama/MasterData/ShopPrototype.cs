namespace Zorvan.Shared.Nakama;

/// <summary>One shop and its entries.</summary>
public class ShopPrototype
{
    public string? ShopId;
    public Condition? Condition;
    public AvailableInfo? AvailableInfo;
    public Dictionary<string, ShopItemPrototype>? Resources;
}
