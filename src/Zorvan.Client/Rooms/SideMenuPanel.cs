using Zorvan.Engine;

namespace Zorvan.Client.Rooms;

/// <summary>The base of the side menu's two pages: a page refreshes itself from the current match when asked.</summary>
public class SideMenuPanel : Behaviour
{
    /// <summary>True when the own player hosts the room.</summary>
    protected bool IsRoomHeader => GamingNetworkManager.PlayerEntityData is { IsMaster: true };

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    public virtual Task ReceiveUpdateDataAsync() => Task.CompletedTask;
}
