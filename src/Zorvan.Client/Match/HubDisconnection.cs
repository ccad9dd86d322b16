namespace Zorvan.Client.Match;

/// <summary>What ended a hub connection, as its disconnection watcher needs to know.</summary>
public enum HubDisconnection
{
    /// <summary>The server or the network ended the client's current connection.</summary>
    ByServer = 0,

    /// <summary>The client ended it itself: a leave or the shut-down.</summary>
    ByClient = 1,

    /// <summary>A newer connection of the same client took its place.</summary>
    Replaced = 2,
}
