using Zorvan.Shared;

namespace Zorvan.Client.Match;

/// <summary>One hub connection of a <see cref="GamingHubClient"/> and what its own side did to it.</summary>
internal sealed class HubConnection(IGamingHub hub)
{
    public IGamingHub Hub { get; } = hub;

    public bool EndedByClient { get; set; }

    public bool Replaced { get; set; }

    public HubDisconnection Ending => Replaced ? HubDisconnection.Replaced
        : EndedByClient ? HubDisconnection.ByClient
        : HubDisconnection.ByServer;
}
