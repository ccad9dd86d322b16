using Zorvan.Shared;
using Zorvan.Engine;

namespace Zorvan.Client;

/// <summary>Stand-in for the match-network manager until the match client lands.</summary>
public class GamingNetworkManager : Behaviour
{
    /// <summary>The match server of each environment, handed down by the composition root.</summary>
    public MatchServerAddresses ServerAddresses { get; set; } = new();

    public Task InitializeAsync()
    {
        Log.Info("GamingNetworkManager stand-in: no match-server client");
        return Task.CompletedTask;
    }
}
