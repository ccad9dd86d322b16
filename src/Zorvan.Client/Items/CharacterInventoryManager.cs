namespace Zorvan.Client;

/// <summary>The inventory model of the character screen's inventory.</summary>
public class CharacterInventoryManager : BaseInventoryManager
{
}
