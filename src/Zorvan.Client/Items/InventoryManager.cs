namespace Zorvan.Client;

/// <summary>The inventory model of the inventory screen.</summary>
public class InventoryManager : BaseInventoryManager
{
}
