/*
 * Starts a backend on the authored content and goes through it as a player would: reading the
 * master data, creating a character, buying, redeeming and claiming mail, and listing
 * leaderboards. Ids are taken from the served documents where any valid entry will do and written
 * out where a particular item or code must exist. A change to the content can therefore fail these
 * tests without any change in code.
 */
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>The checkout's own seed data (content/server) served and played through: its documents must agree with each other.</summary>
public sealed class AuthoredContentTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(authoredContent: true);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Every_master_data_document_is_served_and_reads_as_its_record()
    {
        await using var player = await TestPlayer.SignInAsync(_backend);
        // The request is built from the load order itself, so a key added there is covered without
        // editing this test.
        var ids = NakamaConstant.Key.StaticLoadOrder.Select(key => new StorageObjectId { Collection = NakamaConstant.Collection.Static, Key = key }).ToArray();
        var read = await player.Client.ReadStorageObjectsAsync(player.Session, ids);
        var byKey = read.Objects.ToDictionary(o => o.Key, o => o.Value);

        // Both sides are sorted because the order of the answer does not matter. A document that
        // was not served would be missing from the right side.
        Assert.Equal(NakamaConstant.Key.StaticLoadOrder.Order(), byKey.Keys.Order());
        Assert.NotEmpty(NakamaJson.Deserialize<Dictionary<string, ItemPrototype>>(byKey[NakamaConstant.Key.ItemPrototypes])!);
        Assert.NotEmpty(NakamaJson.Deserialize<Dictionary<string, ShopPrototype>>(byKey[NakamaConstant.Key.ShopPrototypes])!);
        var mail = NakamaJson.Deserialize<MailPrototypes>(byKey[NakamaConstant.Key.MailPrototypes])!;
        // The mail document that players can read must not list the redeem codes, although the
        // server accepts one in the test below.
        Assert.Null(mail.RedeemCodes);
        Assert.NotEmpty(mail.Prototypes!);
    }

    [Fact]
    public async Task A_new_player_starts_buys_gets_the_welcome_mail_and_redeems_a_code()
    {
        await using var player = await TestPlayer.SignInAsync(_backend);
        var characters = NakamaJson.Deserialize<Dictionary<string, CharacterPrototype>>((await player.Client.ReadStorageObjectsAsync(player.Session,
            [new StorageObjectId { Collection = NakamaConstant.Collection.Static, Key = NakamaConstant.Key.CharacterPrototypes }])).Objects.Single().Value)!;
        // Takes the first character that is enabled in the content, so the test does not depend on
        // a certain id.
        var first = characters.Values.First(c => c.Available is { Enable: true }).Id!;

        var created = await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = first });
        // The balance right after creation is the baseline for the purchase. Only a decrease is
        // checked, so the item's price may change as long as it is above zero.
        var gold = created.Result!.UpdatedWallet![CurrencyConstant.Currency01];
        var bought = await player.CallAsync(NakamaConstant.Rpc.PlayerBuy, new BuyItemRequest { ShopId = "shop_costume", ItemId = "ahr0002", Amount = 1 });
        Assert.True(bought.Result!.UpdatedWallet![CurrencyConstant.Currency01] < gold);

        // The game start and the redeemed code must both come before the mails are read, since the
        // checks below look for a system mail and the starter pack in that one list.
        await player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
        await player.CallAsync(NakamaConstant.Rpc.MailRedeem, new RedeemRequest { Code = "STARTER2026" });
        var mails = await player.MailsAsync();
        Assert.Contains(mails, m => m.Subject == "Starter pack");
        Assert.Contains(mails, m => m.Category == "system");
        // Claims all listed mails in one call; the expected item has to be among what they give
        // together.
        var claimed = await player.CallAsync(NakamaConstant.Rpc.MailClaim, new MailAction { MailIds = mails.Select(m => m.Id!).ToList() });
        Assert.Contains(claimed.Result!.Items!, i => i.ItemId == "chd0001");
    }

    [Fact]
    public async Task Every_leaderboard_of_the_master_data_can_be_listed()
    {
        await using var player = await TestPlayer.SignInAsync(_backend);
        var boards = NakamaJson.Deserialize<Dictionary<string, LeaderBoardPrototype>>((await player.Client.ReadStorageObjectsAsync(player.Session,
            [new StorageObjectId { Collection = NakamaConstant.Collection.Static, Key = NakamaConstant.Key.LeaderboardPrototypes }])).Objects.Single().Value)!;
        // No scores have been submitted on this new backend, so each board must answer with an
        // empty list. A refused listing would throw and fail the test.
        foreach (var board in boards.Values)
            Assert.Empty((await player.Client.ListLeaderboardRecordsAsync(player.Session, board.Id!, null, null, 20)).Records);
    }
}
