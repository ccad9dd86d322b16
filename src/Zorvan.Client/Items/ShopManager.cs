namespace Zorvan.Client.Items;

/// <summary>Stand-in for the shop service until the shop lands; start-up only makes it.</summary>
public class ShopManager
{
}
