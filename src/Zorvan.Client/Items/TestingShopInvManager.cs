namespace Zorvan.Client;

/// <summary>The inventory model of the item shop.</summary>
public class TestingShopInvManager : BaseInventoryManager
{
}
