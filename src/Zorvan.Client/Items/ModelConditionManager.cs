using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the equip rules until the avatar assembly lands.</summary>
public class ModelConditionManager : Behaviour
{
    public Task InitializeAsync()
    {
        PlatformLog.Info("ModelConditionManager stand-in: no equip rules");
        return Task.CompletedTask;
    }
}
