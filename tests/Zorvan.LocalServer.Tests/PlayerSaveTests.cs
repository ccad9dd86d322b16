using Microsoft.Extensions.Time.Testing;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>A server call writes the player's rows only when their contents change, and then all of what changed.</summary>
public sealed class PlayerSaveTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(time: _time);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_call_that_changes_nothing_leaves_the_rows_as_they_were_and_one_that_changes_them_writes_them()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var (recordBefore, accountBefore) = await UpdateTimesAsync(player);

        _time.Advance(TimeSpan.FromMinutes(5));
        var again = await player.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, new EquipCharacterRequest { CharacterId = GameContent.FirstCharacter });
        // The answer still names the character the player asked for.
        Assert.True(again.Result!.Characters!.ContainsKey(GameContent.FirstCharacter));
        Assert.Equal((recordBefore, accountBefore), await UpdateTimesAsync(player));

        _time.Advance(TimeSpan.FromMinutes(5));
        var walletBefore = await player.WalletAsync();
        var bought = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 });
        var (recordAfter, accountAfter) = await UpdateTimesAsync(player);
        Assert.True(recordAfter > recordBefore, "The bought item was not written to the player's record.");
        Assert.True(accountAfter > accountBefore, "The spent currency was not written to the account.");
        Assert.Contains(bought.Result!.Items!, item => item.ItemId == GameContent.Hat);
        Assert.Contains((await player.PlayerInfoAsync())!.Items!, item => item.ItemId == GameContent.Hat);
        Assert.Equal(bought.Result.UpdatedWallet, await player.WalletAsync());
        Assert.NotEqual(walletBefore, await player.WalletAsync());
    }

    [Fact]
    public async Task Equipping_the_current_character_alone_reaches_the_account_metadata_others_read()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var shoes = (await player.PlayerInfoAsync())!.Items!.Single(item => item.ItemId == GameContent.Shoes);
        var (_, accountBefore) = await UpdateTimesAsync(player);
        _time.Advance(TimeSpan.FromMinutes(5));

        await player.CallAsync(NakamaConstant.Rpc.PlayerEquip, new EquipRequest
        {
            InstanceId = shoes.InstanceId, ItemId = GameContent.Shoes, CharacterId = GameContent.FirstCharacter, SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        });

        var account = await player.Client.GetAccountAsync(player.Session);
        Assert.Equal(shoes.InstanceId, NakamaJson.Deserialize<PlayerMetadata>(account.User.Metadata)!.CurrentCharacter!.Equipments!.Shoes);
        Assert.True((await UpdateTimesAsync(player)).Account > accountBefore);
    }

    private static async Task<(long Record, long Account)> UpdateTimesAsync(TestPlayer player)
    {
        var read = await player.Client.ReadStorageObjectsAsync(player.Session, [new StorageObjectId
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = player.UserId,
        }]);
        var account = await player.Client.GetAccountAsync(player.Session);
        return (DateTimeOffset.Parse(read.Objects.Single().UpdateTime, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds(),
            DateTimeOffset.Parse(account.User.UpdateTime, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds());
    }
}
