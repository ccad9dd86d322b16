/*
 * Checks the mail calls from the player's side: delivery at game start, reading, claiming,
 * deleting and redeeming codes. Each test gets its own back end and creates its own players, then
 * calls the RPCs and reads mails, wallet and player record back to see what was really stored.
 * Refused calls surface as WebSocketException, and the tests compare the message text, so
 * rewording a server message breaks them.
 */
using System.Net.WebSockets;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class MailCallTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Game_start_delivers_each_system_mail_once_and_announces_it()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);

        var first = await player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
        // The repeated start must add nothing: the Single check on the mails below fails if the
        // mail is delivered twice.
        await player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);

        Assert.Equal(GameContent.StartingGold, first.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        var mail = Assert.Single(await player.MailsAsync());
        Assert.Equal(("Welcome", "Zorvan", false, false), (mail.Subject, mail.Sender, mail.Readed, mail.Claimed));
        Assert.Equal(-5, (await player.Notifications.NextAsync()).Code);
    }

    [Fact]
    public async Task A_mail_is_read_claimed_once_and_deleted()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        await player.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
        var mailId = Assert.Single(await player.MailsAsync()).Id!;
        // The same one-mail action serves the read, claim and delete calls, so each step works on
        // the state the previous one left.
        var action = new MailAction { MailIds = [mailId] };

        await player.CallAsync(NakamaConstant.Rpc.MailRead, action);
        Assert.True(Assert.Single(await player.MailsAsync()).Readed);

        var claimed = await player.CallAsync(NakamaConstant.Rpc.MailClaim, action);
        Assert.Equal(50, claimed.Result!.UpdatedWallet![CurrencyConstant.Currency02]);
        var twice = await Assert.ThrowsAsync<WebSocketException>(() => player.CallAsync(NakamaConstant.Rpc.MailClaim, action));
        Assert.Equal("Mail already claimed.", twice.Message);
        // The wallet is read again because the refused call returns none; 50 rather than 100 shows
        // that the second claim paid nothing.
        Assert.Equal(50, (await player.WalletAsync())[CurrencyConstant.Currency02]);
        // Experience reaches the statuses; it is no item.
        var record = (await player.PlayerInfoAsync())!;
        Assert.Equal(40, record.Statuses!.Exp);
        Assert.DoesNotContain(record.Items!, item => item.ItemId == "exp");

        // Delete answers with the list of mails it removed, so the raw text is parsed here as that
        // list.
        var deleted = NakamaJson.Deserialize<List<MailInfo>>(await player.RawCallAsync(NakamaConstant.Rpc.MailDelete, NakamaJson.Serialize(action)))!;
        Assert.Equal(mailId, Assert.Single(deleted).Id);
        Assert.Empty(await player.MailsAsync());
        // Deleting a mail that is already gone is no error: the answer is an empty list.
        Assert.Equal("[]", await player.RawCallAsync(NakamaConstant.Rpc.MailDelete, NakamaJson.Serialize(action)));
    }

    [Fact]
    public async Task Another_players_mail_cannot_be_read_or_claimed()
    {
        await using var owner = await TestPlayer.CreateAsync(_backend);
        await using var thief = await TestPlayer.CreateAsync(_backend);
        await owner.CallAsync(NakamaConstant.Rpc.PlayerTriggerGameStart);
        var mailId = Assert.Single(await owner.MailsAsync()).Id!;

        var claim = await Assert.ThrowsAsync<WebSocketException>(() => thief.CallAsync(NakamaConstant.Rpc.MailClaim, new MailAction { MailIds = [mailId] }));
        Assert.Equal("Mail not found.", claim.Message);
        // Listing another player's mails gives an empty list, not an exception, so access is
        // checked by what comes back.
        Assert.Empty((await thief.Client.ListUsersStorageObjectsAsync(thief.Session, NakamaConstant.Collection.Mails, owner.UserId, 100)).Objects);
        // The failed claim must also leave the owner's mail unclaimed, or the owner would lose its
        // contents.
        Assert.False(Assert.Single(await owner.MailsAsync()).Claimed);
    }

    [Fact]
    public async Task A_code_is_redeemed_once_per_player_and_codes_stay_off_the_public_master_data()
    {
        await using var player = await TestPlayer.CreateAsync(_backend);
        await using var friend = await TestPlayer.CreateAsync(_backend);

        // Lower case and a trailing space are accepted, and the use is recorded under the same
        // code: the next call with GameContent.Code is refused as already used.
        await player.CallAsync(NakamaConstant.Rpc.MailRedeem, new RedeemRequest { Code = "hello2026 " });
        var twice = await Assert.ThrowsAsync<WebSocketException>(() => player.CallAsync(NakamaConstant.Rpc.MailRedeem, new RedeemRequest { Code = GameContent.Code }));
        Assert.Equal("Redeem code already used.", twice.Message);
        var unknown = await Assert.ThrowsAsync<WebSocketException>(() => player.CallAsync(NakamaConstant.Rpc.MailRedeem, new RedeemRequest { Code = "NOPE" }));
        Assert.Equal("Redeem code not valid.", unknown.Message);
        // Use is counted per player, so the friend can still redeem the code after the first
        // player has.
        await friend.CallAsync(NakamaConstant.Rpc.MailRedeem, new RedeemRequest { Code = GameContent.Code });

        // This player never triggered a game start, so the one mail is the gift, and the two
        // refused attempts added none.
        var gift = Assert.Single(await player.MailsAsync());
        Assert.Equal("Gift", gift.Subject);
        var claimed = await player.CallAsync(NakamaConstant.Rpc.MailClaim, new MailAction { MailIds = [gift.Id!] });
        // Redeeming only sends the mail; the 200 gold and the hat arrive with the claim.
        Assert.Equal(GameContent.StartingGold + 200, claimed.Result!.UpdatedWallet![CurrencyConstant.Currency01]);
        Assert.Equal(GameContent.Hat, Assert.Single(claimed.Result.Items!).ItemId);

        var mailData = await player.Client.ReadStorageObjectsAsync(player.Session, [new Nakama.StorageObjectId
        {
            Collection = NakamaConstant.Collection.Static, Key = NakamaConstant.Key.MailPrototypes,
        }]);
        // Single first proves that the object was found, so the text check cannot pass on an empty
        // read.
        Assert.DoesNotContain("SHOULD_NOT_SHOW", Assert.Single(mailData.Objects).Value);
    }
}
