using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
namespace Zorvan.Client.CharacterScreen;

/// <summary>The inventory model of the character screen's inventory.</summary>
public class CharacterInventoryManager : BaseInventoryManager
{
}
