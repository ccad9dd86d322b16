/*
 * Runs the developer calls of the back end as a client would, over the socket and over HTTP, and
 * reads the effect back through wallet and storage. Each test gets its own TestBackend from
 * InitializeAsync and creates its own players on it. The last test starts a second back end with
 * developer mode off, to show that the same call is then unknown.
 */
using System.Net.WebSockets;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class DeveloperCallTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Cheat_set_wallet_sets_the_three_currencies()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        // Three different amounts, so a mix-up between currencies would show in the comparison.
        await player.CallAsync(NakamaConstant.Rpc.CheatSetWallet, new CheatSetWalletRequest { Currency01 = 7, Currency02 = 8, Currency03 = 9 });
        var wallet = await player.WalletAsync();
        Assert.Equal((7L, 8L, 9L), (wallet[CurrencyConstant.Currency01], wallet[CurrencyConstant.Currency02], wallet[CurrencyConstant.Currency03]));
    }

    [Fact]
    public async Task Cheat_set_storage_over_http_changes_only_the_callers_own_record()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        await using var victim = await TestPlayer.CreateAsync(_backend);
        var info = (await player.PlayerInfoAsync())!;
        // Adds a second entry to the character map read from the server, so a successful write is
        // seen as a count of 2 instead of 1.
        info.Characters![GameContent.SecondCharacter] = new PlayerCharacterInfo { CharacterId = GameContent.SecondCharacter, Equipments = new PlayerEquipmentsInfo() };
        // Both attempts send the same record and differ just in UserId, so the refusal can come
        // from nothing else.
        CheatSetStorageRequest Request(string userId) => new()
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = userId, Value = NakamaJson.Serialize(info),
        };

        await player.Client.RpcAsync(player.Session, NakamaConstant.Rpc.CheatSetStorage, NakamaJson.Serialize(Request(player.UserId)));
        Assert.Equal(2, (await player.PlayerInfoAsync())!.Characters!.Count);

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() =>
            player.Client.RpcAsync(player.Session, NakamaConstant.Rpc.CheatSetStorage, NakamaJson.Serialize(Request(victim.UserId))));
        Assert.Equal((403, 7, "Developer calls may only change the caller's own records."), ((int)refused.StatusCode, refused.GrpcStatusCode, refused.Message));
        // The victim still has the one character made at creation, so the refused call wrote
        // nothing.
        Assert.Single((await victim.PlayerInfoAsync())!.Characters!);
    }

    [Fact]
    public async Task Cheat_delete_player_starts_the_caller_over()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        await player.CallAsync(NakamaConstant.Rpc.CheatDeletePlayer);
        Assert.Null(await player.PlayerInfoAsync());
        Assert.Empty(await player.WalletAsync());
        // Creating with the other character succeeds because the earlier record is gone, and
        // proves that the new record is not the old one.
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = GameContent.SecondCharacter });
        Assert.Equal(GameContent.SecondCharacter, (await player.PlayerInfoAsync())!.CurrentCharacter);
    }

    [Fact]
    public async Task Outside_developer_mode_the_developer_calls_do_not_exist()
    {
        await using var backend = await TestBackend.StartAsync(o => o.DeveloperMode = false);
        await using var player = await TestPlayer.CreateAsync(backend);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            player.CallAsync(NakamaConstant.Rpc.CheatSetWallet, new CheatSetWalletRequest { Currency01 = 999999 }));
        Assert.Equal("RPC function not found", refused.Message);
        // The wallet still holds the 1000 given at the start, not 999999.
        Assert.Equal(GameContent.StartingGold, (await player.WalletAsync())[CurrencyConstant.Currency01]);
    }
}
