using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the item-detail popup owner until the item screens land.</summary>
public class ItemDetailManager : Behaviour
{
    public void Initialize() => PlatformLog.Info("ItemDetailManager stand-in: no item-detail popup");
}
