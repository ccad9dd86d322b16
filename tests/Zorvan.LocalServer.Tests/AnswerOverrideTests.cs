/*
 * Checks the hook that swaps the answer of a chosen RPC for fixed text. The hook object is handed
 * to the backend at start and changed while it runs, so a test can switch a replacement on and off
 * between calls. Replacing touches what the caller receives, not what the call does, and
 * configuration must not be able to fill the hook.
 */
using Microsoft.Extensions.Configuration;
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Hosting;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class AnswerOverrideTests
{
    [Fact]
    public async Task A_replaced_answer_still_lets_the_call_commit_and_other_calls_answer_as_ever()
    {
        var answers = new AnswerOverrides();
        await using var backend = await TestBackend.StartAsync(o => o.AnswerOverrides = answers);
        await using var player = await TestPlayer.CreateAsync(backend);
        answers.Replace(NakamaConstant.Rpc.PlayerBuy, "{ not json");

        // Called raw because the replaced text is not valid JSON and could not be read into a
        // typed result.
        var raw = await player.RawCallAsync(NakamaConstant.Rpc.PlayerBuy, NakamaJson.Serialize(new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 }));
        var equipCharacter = await player.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, new EquipCharacterRequest { CharacterId = GameContent.FirstCharacter });

        Assert.Equal("{ not json", raw);
        // One hat costs 100, so the lower balance and the hat in the items prove that the purchase
        // was committed behind the broken answer.
        Assert.Equal(GameContent.StartingGold - 100, (await player.WalletAsync())[CurrencyConstant.Currency01]);
        Assert.Contains((await player.PlayerInfoAsync())!.Items!, i => i.ItemId == GameContent.Hat);
        Assert.True(equipCharacter.Result!.Characters!.ContainsKey(GameContent.FirstCharacter));
        answers.Clear(NakamaConstant.Rpc.PlayerBuy);
        Assert.Contains(GameContent.Hat, await player.RawCallAsync(NakamaConstant.Rpc.PlayerBuy, NakamaJson.Serialize(new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 })));
    }

    [Fact]
    public void Settings_cannot_switch_the_hook_on()
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["LocalBackend:Port"] = "0",
            ["LocalBackend:AnswerOverrides:player_buy"] = "{}",
        }).Build();

        // Binding may leave the property null or create an empty object for the section; the
        // assertion accepts both.
        var options = settings.GetSection("LocalBackend").Get<LocalBackendOptions>()!;

        // At most an empty hook: nothing in it replaces any answer.
        Assert.True(options.AnswerOverrides is null || options.AnswerOverrides.Wrap(new Zorvan.LocalServer.Game.CreatePlayerCall(null!)) is CreatePlayerCall);
    }
}
