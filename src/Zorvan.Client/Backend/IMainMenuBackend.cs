using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

/// <summary>What the main menu asks of the back end when it opens: the game-start signal and the player's mailbox.</summary>
public interface IMainMenuBackend
{
    Task<CommonResponse?> RpcTriggerGameStartAsync();

    Task<List<T?>> ListCurrentUserStorage<T>(string collection, int limit);
}
