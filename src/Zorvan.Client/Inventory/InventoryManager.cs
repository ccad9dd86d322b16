using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
namespace Zorvan.Client.Inventory;

/// <summary>The inventory model of the inventory screen.</summary>
public class InventoryManager : BaseInventoryManager
{
}
