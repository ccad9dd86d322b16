using Zorvan.Engine;

namespace Zorvan.Client.Items;

/// <summary>Stand-in for the equip rules until the avatar assembly lands.</summary>
public class ModelConditionManager : Behaviour
{
    public Task InitializeAsync()
    {
        Log.Info("ModelConditionManager stand-in: no equip rules");
        return Task.CompletedTask;
    }
}
