/*
 * Checks what server calls leave in the database by comparing update times, the player record and
 * the wallet before and after each call. The backend runs on a fake clock that the tests move
 * forward between calls, so a later update time reveals a write. Two tests go beneath the client
 * calls: one uses Refuse to run SQL on the database file and make a transaction fail, the other
 * changes master data through the server's own services. In both, the following purchase shows
 * whether the server works from what is really stored.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>A server call writes the player's rows only when their contents change, and then all of what changed.</summary>
public sealed class PlayerSaveTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the backend at start, this clock stands still until a test advances it, so two
    /// writes without an Advance between them would carry the same time.
    /// </summary>
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(time: _time);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_call_that_changes_nothing_leaves_the_rows_as_they_were_and_one_that_changes_them_writes_them()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var (recordBefore, accountBefore) = await UpdateTimesAsync(player);

        // Without this step a needless write would store the same time as before and go unnoticed.
        _time.Advance(TimeSpan.FromMinutes(5));
        var again = await player.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, new EquipCharacterRequest { CharacterId = GameContent.FirstCharacter });
        // The answer still names the character the player asked for.
        Assert.True(again.Result!.Characters!.ContainsKey(GameContent.FirstCharacter));
        // Both times must be equal, so neither the record nor the account may have been written.
        Assert.Equal((recordBefore, accountBefore), await UpdateTimesAsync(player));

        // Moves the clock again so that the purchase, if written, has a strictly later time than
        // the first reading.
        _time.Advance(TimeSpan.FromMinutes(5));
        var walletBefore = await player.WalletAsync();
        var bought = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 });
        var (recordAfter, accountAfter) = await UpdateTimesAsync(player);
        // A purchase touches two rows: the item goes to the player's record and the spent gold to
        // the account, so both times have to move.
        Assert.True(recordAfter > recordBefore, "The bought item was not written to the player's record.");
        Assert.True(accountAfter > accountBefore, "The spent currency was not written to the account.");
        Assert.Contains(bought.Result!.Items!, item => item.ItemId == GameContent.Hat);
        Assert.Contains((await player.PlayerInfoAsync())!.Items!, item => item.ItemId == GameContent.Hat);
        Assert.Equal(bought.Result.UpdatedWallet, await player.WalletAsync());
        // Rules out that the answer and the stored wallet agree only because neither was charged.
        Assert.NotEqual(walletBefore, await player.WalletAsync());
    }

    [Fact]
    public async Task Equipping_the_current_character_alone_reaches_the_account_metadata_others_read()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var shoes = (await player.PlayerInfoAsync())!.Items!.Single(item => item.ItemId == GameContent.Shoes);
        var (_, accountBefore) = await UpdateTimesAsync(player);
        _time.Advance(TimeSpan.FromMinutes(5));

        // Equipping spends no currency, so the account's row can only change here because its
        // metadata holds a copy of the current character, whose shoes have just changed.
        await player.CallAsync(NakamaConstant.Rpc.PlayerEquip, new EquipRequest
        {
            InstanceId = shoes.InstanceId, ItemId = GameContent.Shoes, CharacterId = GameContent.FirstCharacter, SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        });

        var account = await player.Client.GetAccountAsync(player.Session);
        Assert.Equal(shoes.InstanceId, NakamaJson.Deserialize<PlayerMetadata>(account.User.Metadata)!.CurrentCharacter!.Equipments!.Shoes);
        Assert.True((await UpdateTimesAsync(player)).Account > accountBefore);
    }

    /// <summary>
    /// The text both names the case and picks the branch: one starting with "a developer"
    /// overwrites the record, and any other runs the rollback branch.
    /// </summary>
    [Theory]
    [InlineData("a developer's write of the record")]
    [InlineData("a buy whose transaction did not commit")]
    public async Task The_next_call_works_on_the_stored_record_after(string change)
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var buyHat = new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 };
        // This first purchase has the server work on the record once, so that anything it kept
        // from that call would be out of date after the change below.
        await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, buyHat);
        var stored = (await player.PlayerInfoAsync())!;
        var walletBefore = await player.WalletAsync();
        if (change.StartsWith("a developer", StringComparison.Ordinal))
        {
            // The hat taken away behind the calls' back: the next buy must not bring it back.
            stored.Items!.RemoveAll(item => item.ItemId == GameContent.Hat);
            // Replaces the whole record with the copy read above minus its hat, without going
            // through a purchase or a sale.
            await player.CallAsync(NakamaConstant.Rpc.CheatSetStorage, new CheatSetStorageRequest
            {
                Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = player.UserId, Value = NakamaJson.Serialize(stored),
            });
        }
        else
        {
            // The account's row refuses its update, so the buy fails after the record has been written and rolls back.
            Refuse("CREATE TRIGGER refuse_account BEFORE UPDATE ON users BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            // Any exception type is accepted, because this failure comes from the database and not
            // from a game rule with a known message.
            await Assert.ThrowsAnyAsync<Exception>(() => player.CallAsync(NakamaConstant.Rpc.PlayerBuy, buyHat));
            // The trigger has to go before the next purchase, which must update the same account
            // row to succeed.
            Refuse("DROP TRIGGER refuse_account;");
            Assert.Equal(walletBefore, await player.WalletAsync());
        }
        // Counted after the change: 0 hats in the developer's case, 1 after the rollback. The next
        // purchase must therefore give 1 or 2; working from an outdated record would give 2 or 3.
        var hatsBefore = (await player.PlayerInfoAsync())!.Items!.Count(item => item.ItemId == GameContent.Hat);

        var bought = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, buyHat);

        var after = (await player.PlayerInfoAsync())!;
        Assert.Equal(hatsBefore + 1, after.Items!.Count(item => item.ItemId == GameContent.Hat));
        // The wallet was read after the first purchase, so only one further hat may be charged,
        // even where a failed attempt lies in between.
        Assert.Equal(walletBefore[CurrencyConstant.Currency01] - 100, (await player.WalletAsync())[CurrencyConstant.Currency01]);
        Assert.Equal(bought.Result!.UpdatedWallet, await player.WalletAsync());
    }

    [Fact]
    public async Task A_price_changed_in_the_master_data_is_charged_and_one_whose_write_rolled_back_is_not()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        var buyHat = new BuyItemRequest { ShopId = GameContent.Shop, ItemId = GameContent.Hat, Amount = 1 };
        // Measures the price really charged as the drop in the wallet over one purchase. Each use
        // spends gold, here 100 + 300 + 300 = 700 in all, which the starting gold must cover.
        async Task<long> SpentAsync()
        {
            var before = (await player.WalletAsync())[CurrencyConstant.Currency01];
            await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, buyHat);
            return before - (await player.WalletAsync())[CurrencyConstant.Currency01];
        }
        var services = _backend.Server.Services;
        var database = services.GetRequiredService<Zorvan.LocalServer.Data.BackendDatabase>();
        var storage = services.GetRequiredService<Zorvan.LocalServer.Storage.StorageService>();
        // Rewrites the stored item table with a new hat price and leaves the other items as they
        // are. It works in the session it is given, so the change stands or falls with the
        // caller's write.
        void Price(Zorvan.LocalServer.Data.DbSession db, int amount)
        {
            var items = System.Text.Json.Nodes.JsonNode.Parse(storage.Find(db, NakamaConstant.Collection.Static, NakamaConstant.Key.ItemPrototypes, Zorvan.LocalServer.Storage.StorageObject.SystemUserId)!.Value)!;
            items[GameContent.Hat]!["PurchasePrice"]!["Amount"] = amount;
            storage.Upsert(db, NakamaConstant.Collection.Static, NakamaConstant.Key.ItemPrototypes, Zorvan.LocalServer.Storage.StorageObject.SystemUserId, items.ToJsonString(),
                Zorvan.LocalServer.Storage.StoragePermissions.PublicRead, Zorvan.LocalServer.Storage.StoragePermissions.NoWrite);
        }
        Assert.Equal(100, await SpentAsync());

        database.Write(db => Price(db, 300));
        Assert.Equal(300, await SpentAsync());

        // The exception leaves the write and reaches the caller, and the price of 500 is discarded
        // with it.
        Assert.Throws<InvalidOperationException>(() => database.Write(db =>
        {
            Price(db, 500);
            // Read back inside the same write, as a call working on it would.
            Assert.Equal(500, services.GetRequiredService<Zorvan.LocalServer.Game.MasterData>().Items(db)[GameContent.Hat].PurchasePrice!.Amount);
            throw new InvalidOperationException("not stored after all");
        }));
        // A server that kept the 500 it read inside the abandoned write would charge that here;
        // the last committed price is 300.
        Assert.Equal(300, await SpentAsync());
    }

    /// <summary>
    /// Runs SQL on the backend's database file over a connection of its own while the server keeps
    /// running; it serves both to create the trigger and to drop it.
    /// </summary>
    private void Refuse(string sql)
    {
        // With pooling off, disposing the connection really closes the file instead of keeping a
        // handle open in the pool.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = _backend.Options.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The server may hold a lock at this moment; the timeout lets SQLite wait up to 5000 ms
        // for it instead of failing at once.
        command.CommandText = "PRAGMA busy_timeout=5000; " + sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads both times through the client, cut to whole seconds, so callers have to advance the
    /// clock by at least a second to see a difference. Single throws if the record is missing, so
    /// the player must have been created.
    /// </summary>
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
