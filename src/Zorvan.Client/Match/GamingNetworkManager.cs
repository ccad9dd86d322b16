using Zorvan.Engine;

namespace Zorvan.Client;

/// <summary>Stand-in for the match-network manager until the match client lands.</summary>
public class GamingNetworkManager : Behaviour
{
    public Task InitializeAsync()
    {
        Log.Info("GamingNetworkManager stand-in: no match-server client");
        return Task.CompletedTask;
    }
}
