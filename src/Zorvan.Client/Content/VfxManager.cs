using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the effect pools until the effects land.</summary>
public class VfxManager : Behaviour
{
    public Task InitializeAsync()
    {
        PlatformLog.Info("VfxManager stand-in: no effect pools");
        return Task.CompletedTask;
    }
}
