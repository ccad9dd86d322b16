using Zorvan.Engine;

namespace Zorvan.Client.Rooms;

/// <summary>The base of the side menu's two pages: a page refreshes itself from the current match when asked.</summary>
public class SideMenuPanel : Behaviour
{
    protected static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    protected static GamingNetworkManager GamingNetworkManager => Game.GamingNetworkManager;

    protected static LocalizationManager LocalizationManager => Game.LocalizationManager;

    protected static NotifyManager NotifyManager => Game.NotifyManager;

    /// <summary>True when the own player hosts the room.</summary>
    protected static bool IsRoomHeader => GamingNetworkManager.PlayerEntityData is { IsMaster: true };

    public virtual Task ReceiveUpdateDataAsync() => Task.CompletedTask;
}
