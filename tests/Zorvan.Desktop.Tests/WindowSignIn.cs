using Zorvan.Shared.Nakama;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A new guest signed in straight against the local back end, for window tests that start past the sign-in screens.
/// With a character it hands the player's record to the game as those screens would, so the player races and walks
/// as that character rather than the plain fallback figure.
/// </summary>
internal static class WindowSignIn
{
    public static async Task NewPlayerAsync(GameManager game, string displayName, string? characterId = null)
    {
        var backend = game.NakamaService;
        await backend.DeviceIdAuthAsync();
        await backend.UpdateAndFetchUserAccount("racer" + Guid.NewGuid().ToString("N")[..6], displayName, null);
        if (characterId is not null)
        {
            await backend.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = characterId });
            // The account's picture names the character, as the first-character screen sets it. Read after the
            // character was made, the account also holds the starting wallet, which the main menu would fetch.
            await backend.UpdateAndFetchUserAccount(null, null, characterId);
            game.SaveManager.ReceivePlayerInfoData(
                await backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        }

        await game.GameDataManager.FetchMasterDataAsync();
    }
}
