using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the match-network manager until the match client lands.</summary>
public class GamingNetworkManager : Behaviour
{
    public Task InitializeAsync()
    {
        PlatformLog.Info("GamingNetworkManager stand-in: no match-server client");
        return Task.CompletedTask;
    }
}
