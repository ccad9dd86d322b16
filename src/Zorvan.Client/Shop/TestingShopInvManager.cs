using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
namespace Zorvan.Client.Shop;

/// <summary>The inventory model of the item shop.</summary>
public class TestingShopInvManager : BaseInventoryManager
{
}
