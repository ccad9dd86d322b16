using Zorvan.Engine;

namespace Zorvan.Client.Items;

/// <summary>Stand-in for the item-detail popup owner until the item screens land.</summary>
public class ItemDetailManager : Behaviour
{
    public void Initialize() => Log.Info("ItemDetailManager stand-in: no item-detail popup");
}
