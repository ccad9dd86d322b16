/*
 * Checks how NakamaUserData turns an account, wallet maps and mail lists into the values the game
 * reads. A fixture server delivers each account as JSON that the Nakama client parses, and a small
 * holder passes it to Initialize. Initialize takes the identity before the wallet, so a bad wallet
 * leaves the new identity beside the old amounts. Statuses and mails come in through their own
 * update methods and outlive a second Initialize.
 */
using System.Text.Json;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public class NakamaUserDataTests(AccountServer server) : IClassFixture<AccountServer>
{
    /// <summary>
    /// The account can be replaced or cleared after Initialize, which lets a test see whether the
    /// user data reads through to its source.
    /// </summary>
    private sealed class AccountHolder : IAccountSource
    {
        public IApiAccount? Account { get; set; }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the error lines counted here
    /// come from that case alone.
    /// </summary>
    private readonly List<string> errors = [];

    private NakamaUserData NewUserData() => new(errors.Add);

    /// <summary>An account as the server sends it, parsed by the client library itself.</summary>
    private Task<IApiAccount> AccountAsync(string id, string name, string? wallet, string avatar = "cha0001")
    {
        // The wallet is sent as a JSON string that itself holds JSON text, so it is serialized
        // once more to escape its quotes. Null leaves the member out altogether, while an empty
        // text is sent as an empty string.
        var walletMember = wallet is null ? "" : $",\"wallet\":{JsonSerializer.Serialize(wallet)}";
        // The id, name and avatar go in unescaped, so they must not hold quotes or backslashes.
        // The display name is made from the name, as "ann D" from "ann".
        return server.FetchAsync($$"""{"user":{"id":"{{id}}","username":"{{name}}","display_name":"{{name}} D","avatar_url":"{{avatar}}"}{{walletMember}}}""");
    }

    private static AccountHolder Holding(IApiAccount? account) => new() { Account = account };

    /// <summary>
    /// The subject serves to tell apart two mails that have the same id.
    /// </summary>
    private static MailInfo Mail(string? id, string subject = "") => new() { Id = id, Subject = subject };

    [Fact]
    public void A_new_object_completes_an_empty_wallet_with_the_three_currencies_at_zero()
    {
        var data = NewUserData();

        var wallet = data.GetWallet();

        Assert.Equal(["currency01", "currency02", "currency03"], wallet.Keys);
        Assert.All(wallet.Values, amount => Assert.Equal(0, amount));
        // A second call returns the same map, so the missing currencies are added in place and not
        // to a new copy.
        Assert.Same(wallet, data.GetWallet());
        Assert.Equal((0, 0, 0, null), (data.Level, data.Exp, data.RunningPoint, data.Id));
        Assert.Empty(data.MailInfos);
        Assert.Null(data.Account);
    }

    /// <summary>
    /// The last row shows that amounts are 64-bit, since 9,000,000,000 is beyond the int limit of
    /// 2,147,483,647, and that a negative amount is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0, 0)]
    [InlineData("""{"currency02":50}""", 0, 50, 0)]
    [InlineData("""{"currency03":9000000000,"currency01":-5}""", -5, 0, 9_000_000_000)]
    public async Task Initialize_takes_the_account_wallet_and_get_wallet_adds_missing_currencies(string walletJson, long c1, long c2, long c3)
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", walletJson)));

        var wallet = data.GetWallet();

        Assert.Equal((c1, c2, c3), (wallet["currency01"], wallet["currency02"], wallet["currency03"]));
        // GetWallet fills in missing currencies without an error line, unlike GetCurrency.
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Wallet_members_keep_their_order_and_extra_currencies_stay()
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"gems":3,"currency02":50}""")));

        // Members from the server come first in their own order, then the missing ones are
        // appended: gems and currency02 are there, so currency01 and currency03 follow.
        Assert.Equal(["gems", "currency02", "currency01", "currency03"], data.GetWallet().Keys);
    }

    [Fact]
    public async Task Initialize_copies_the_identity_of_the_account()
    {
        var data = NewUserData();
        var holder = Holding(await AccountAsync("u1", "ann", "{}", avatar: "cha0004"));

        data.Initialize(holder);

        Assert.Equal(("u1", "ann", "ann D", "cha0004"), (data.Id, data.Username, data.DisplayName, data.ProfilePicture));
        Assert.Same(holder.Account, data.Account);
        // Clearing the holder shows at once in data.Account, so the account is read from the
        // source at each access and not kept from Initialize.
        holder.Account = null;
        Assert.Null(data.Account);
    }

    [Fact]
    public async Task A_missing_currency_logs_each_time_and_is_not_added_until_get_wallet()
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", "{}")));

        Assert.Equal(0, data.GetCurrency("currency01"));
        Assert.Equal(0, data.GetCurrency("currency01"));
        Assert.Equal(["Fail to get currency currency01", "Fail to get currency currency01"], errors);
        // The two failed lookups returned 0 without storing an entry, so the wallet is still empty
        // here.
        Assert.Empty(data.GetWalletFromAccount());

        // This adds the three currencies, so the next lookup finds a real 0 and the error count
        // stays at 2.
        data.GetWallet();
        Assert.Equal(0, data.GetCurrency("currency01"));
        Assert.Equal(2, errors.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task An_account_without_wallet_text_fails_after_taking_the_identity(string? walletJson)
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"currency01":10}""")));
        var heldWallet = data.GetWallet();

        // Fetched outside the Throws lambda, so an error in getting the account cannot pass for
        // the expected one.
        var next = Holding(await AccountAsync("u2", "bob", walletJson));

        var error = Assert.Throws<InvalidOperationException>(() => data.Initialize(next));

        Assert.Equal("account or wallet is null", error.Message);
        // The identity was already replaced when the wallet check failed. A caller that catches
        // the exception therefore holds bob's name with ann's wallet of 10.
        Assert.Equal(("u2", "bob"), (data.Id, data.Username));
        Assert.Same(heldWallet, data.GetWallet());
        Assert.Equal(10, data.GetCurrency("currency01"));
    }

    /// <summary>
    /// The rows are a fraction, a number in quotes, an array instead of an object, and text that
    /// breaks off. Assert.Throws takes only JsonException itself, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("""{"currency01":1.5}""")]
    [InlineData("""{"currency01":"10"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"currency01":""")]
    public async Task A_wallet_that_is_not_an_object_of_integers_fails_and_keeps_the_old_wallet(string walletJson)
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"currency01":10}""")));

        var next = Holding(await AccountAsync("u2", "bob", walletJson));

        Assert.Throws<JsonException>(() => data.Initialize(next));

        Assert.Equal("u2", data.Id);
        Assert.Equal(10, data.GetCurrency("currency01"));
    }

    [Fact]
    public async Task Initialize_without_an_account_fails_and_changes_nothing()
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"currency01":10}""")));

        // With no account at all the failure comes before the identity is taken, so even the id
        // stays "u1", unlike the wallet failures above.
        Assert.Throws<InvalidOperationException>(() => data.Initialize(Holding(null)));

        Assert.Equal(("u1", "ann"), (data.Id, data.Username));
        Assert.Equal(10, data.GetCurrency("currency01"));
    }

    [Fact]
    public async Task Re_initialising_refreshes_identity_and_wallet_but_keeps_statuses_and_mails()
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"currency01":10}""")));
        var statuses = new PlayerStatusesInfo { Level = 7, Exp = 120, Running = 30 };
        data.UpdatePlayerStatusesInfo(statuses);
        data.UpdateMails([Mail("m1")]);
        var oldWallet = data.GetWallet();

        data.Initialize(Holding(await AccountAsync("u2", "bob", """{"currency01":99}""", avatar: "cha0006")));

        Assert.Equal((7, 120, 30), (data.Level, data.Exp, data.RunningPoint));
        Assert.Same(statuses, data.PlayerStatusesInfo);
        Assert.Equal(["m1"], data.MailInfos.Keys);
        Assert.Equal(("u2", "bob", "bob D", "cha0006"), (data.Id, data.Username, data.DisplayName, data.ProfilePicture));
        Assert.Equal(99, data.GetCurrency("currency01"));
        // The wallet handed out earlier still shows 10, so Initialize puts a new map in place and
        // does not refill the old one.
        Assert.Equal(10, oldWallet["currency01"]);
    }

    [Fact]
    public async Task Update_wallet_replaces_the_map_so_an_earlier_copy_shows_the_change()
    {
        var data = NewUserData();
        data.Initialize(Holding(await AccountAsync("u1", "ann", """{"currency01":10,"currency02":5}""")));
        var before = data.GetWallet();
        var updated = new Dictionary<string, long> { ["currency01"] = 4 };

        data.UpdateWallet(updated);

        // The earlier map keeps its 10 because UpdateWallet swaps maps. The new one lacks
        // currency02, so the lookup below gives 0 and logs one line.
        Assert.Equal(10, before["currency01"]);
        Assert.Equal(0, data.GetCurrency("currency02"));
        Assert.Single(errors);
        // The caller's dictionary itself becomes the wallet, so GetWallet adds the two missing
        // currencies to the caller's object as well.
        Assert.Same(updated, data.GetWallet());
        Assert.Equal(["currency01", "currency02", "currency03"], updated.Keys);
    }

    [Fact]
    public void A_player_record_without_statuses_keeps_the_current_ones()
    {
        var data = NewUserData();
        data.UpdatePlayerStatusesInfo(new PlayerStatusesInfo { Level = 3, Exp = 40, Running = 2 });

        data.UpdatePlayerStatusesInfo(null);

        Assert.Equal((3, 40, 2), (data.Level, data.Exp, data.RunningPoint));
    }

    [Fact]
    public void Update_username_sets_both_names()
    {
        var data = NewUserData();

        data.UpdateUsername("Ann");

        Assert.Equal(("Ann", "Ann"), (data.Username, data.DisplayName));
    }

    [Fact]
    public void Mails_are_shown_last_first_and_the_callers_list_is_left_alone()
    {
        var data = NewUserData();
        List<MailInfo> mails = [Mail("A"), Mail("B"), Mail("C")];

        data.UpdateMails(mails);

        Assert.Equal(["C", "B", "A"], data.MailInfos.Keys);
        Assert.Equal(["A", "B", "C"], mails.Select(m => m.Id));

        // "Z" is not in the mailbox and is passed over without an exception.
        data.DeleteMails([Mail("B"), Mail("Z")]);
        Assert.Equal(["C", "A"], data.MailInfos.Keys);
        // Positions close up after a delete: with B gone, A moves from index 2 to index 1.
        Assert.Equal("A", data.MailInfos.GetAt(1).Key);
    }

    [Fact]
    public void Updating_mails_after_a_delete_lists_only_the_new_mails_in_order()
    {
        var data = NewUserData();
        data.UpdateMails([Mail("A"), Mail("B"), Mail("C")]);
        data.DeleteMails([Mail("C")]);

        // An update replaces the mailbox and does not merge into it: B is dropped because it is
        // not listed again, and the result is the new list reversed.
        data.UpdateMails([Mail("D"), Mail("A")]);

        Assert.Equal(["A", "D"], data.MailInfos.Keys);
    }

    [Fact]
    public void An_empty_mail_list_empties_the_mailbox_in_place()
    {
        var data = NewUserData();
        data.UpdateMails([Mail("A")]);
        var mailbox = data.MailInfos;

        data.UpdateMails([]);

        // The mailbox stays the same object, so code that holds a reference to it sees the mails
        // go.
        Assert.Same(mailbox, data.MailInfos);
        Assert.Empty(mailbox);
    }

    [Fact]
    public void A_repeated_mail_id_keeps_the_last_listed_mail_and_the_rest_of_the_mailbox()
    {
        var data = NewUserData();

        data.UpdateMails([Mail("A", "old"), Mail("B"), Mail("A", "new"), Mail("C")]);

        // Read from the end, the list gives C, new A, B, old A. The A met first keeps both its
        // place and its content, so the old one is dropped.
        Assert.Equal(["C", "A", "B"], data.MailInfos.Keys);
        Assert.Equal("new", data.MailInfos["A"].Subject);
    }

    [Fact]
    public void Mails_without_an_id_are_skipped_with_an_error_line()
    {
        var data = NewUserData();

        data.UpdateMails([Mail("A"), null, Mail(null), Mail("B")]);
        data.DeleteMails([null, Mail(null)]);

        Assert.Equal(["B", "A"], data.MailInfos.Keys);
        // The two calls pass four unusable entries in all, yet only two error lines are written.
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Mails_read_from_a_delete_answer_can_be_removed()
    {
        var data = NewUserData();
        // The ids are spelled both "Id" and "id", so member names must be matched without regard
        // to case.
        data.UpdateMails(NakamaJson.Deserialize<List<MailInfo>>("""[{"Id":"m1"},{"id":"m2","readed":true},{"Id":"m3"}]""")!);

        // The answer holds nothing but an id, which is enough to remove a mail. Only m2 was marked
        // as read, so the final check would also catch the wrong mail being removed.
        data.DeleteMails(NakamaJson.Deserialize<List<MailInfo>>("""[{"Id":"m2"}]""")!);

        Assert.Equal(["m3", "m1"], data.MailInfos.Keys);
        Assert.All(data.MailInfos.Values, m => Assert.False(m.Readed));
    }
}
