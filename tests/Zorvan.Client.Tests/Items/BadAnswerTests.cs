/*
 * Checks that the client's save ends up equal to the server's state when an answer is damaged, a
 * request is refused or a switch fails halfway. Each test starts an ItemGame on the shared local
 * backend, makes the call through the shop or equip manager and then compares the save with the
 * server. For damaged answers the server still carries out the call and only its reply is
 * replaced, so the save must be read again to be right. The last test covers the holder tokens of
 * the small loading spinner.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>The server runs the call, but a test hook replaces what it answers; the client must end with what the server holds.</summary>
public sealed class BadAnswerTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The rows run from unreadable text, through readable answers without a result, to results
    /// with one bad record: an item without an instance id, and a character whose id is not the
    /// player's. Only the unreadable one is treated as a failed purchase and shows the popup.
    /// </summary>
    public static TheoryData<string, string, bool> Answers => new()
    {
        // (what the hook answers, the log line it leads to, whether the failure popup shows)
        { "{ not json", "player_buy: the answer cannot be read", true },
        { "{}", "player_buy answered without a result", false },
        { "null", "player_buy answered without a result", false },
        { """{"Result":{"Items":[{"ItemId":"igt0003","Amount":1}],"UpdatedWallet":{"currency01":999999}}}""", "Skipped a bad item record of player_buy", false },
        { """{"Result":{"Characters":{"cha9999":{"CharacterId":"cha9999"}},"Items":[]}}""", "Skipped a bad character record of player_buy: cha9999", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_bad_buy_answer_is_logged_and_the_save_is_read_again_so_nothing_bought_is_lost(string answer, string logLine, bool failurePopup)
    {
        using var game = ItemGame.Start(backend);
        // The backend is shared by the tests of this class, so the replacement is cleared in a
        // finally block. Left in place, it would also answer the purchases of later tests.
        backend.Answers.Replace(NakamaConstant.Rpc.PlayerBuy, answer);
        try
        {
            game.Await(() => game.Game.ShopManager.BuyItem(game.ShopEntry("shop_consume", "igt0003"), 1, null, null));
        }
        finally
        {
            backend.Answers.Clear(NakamaConstant.Rpc.PlayerBuy);
        }

        // Two log lines are required: the one naming the problem and the one announcing the new
        // read. Both are matched by their beginning, so details may follow.
        Assert.Contains(game.Screen.LogSink.Entries, e => e.Message.StartsWith(logLine, StringComparison.Ordinal));
        Assert.Contains(game.Screen.LogSink.Entries, e => e.Message.StartsWith("Reading the player again", StringComparison.Ordinal));
        game.AssertSaveEqualsServer();
        // None of the replaced answers holds a usable igt0003 record, so the item can only have
        // reached the save through the second read.
        Assert.Contains(game.Save.Items, i => i.ItemId == "igt0003");
        // The unknown character from the last row must not stay in the save, neither from the
        // answer nor after the new read.
        Assert.DoesNotContain("cha9999", game.Save.Characters.Keys);
        var texts = game.Game.LocalizationManager;
        var popup = game.Game.NotifyManager.Popup!;
        if (failurePopup)
        {
            Assert.Equal("<color=red>" + texts.GetLocalization("fail_head") + "</color>", popup.Title!.Value);
            Assert.Equal(texts.GetLocalization("fail"), popup.Message!.Value);
        }

        // The spinner must be gone for each row, whether or not the purchase counted as failed.
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
    }

    [Fact]
    public void An_equip_answer_without_an_instance_id_is_skipped_and_the_save_read_again()
    {
        using var game = ItemGame.Start(backend);
        var hair = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        // The item has an id but no instance id, and the character map is empty, so this answer
        // alone cannot tell the save what is worn.
        backend.Answers.Replace(NakamaConstant.Rpc.PlayerEquip, """{"Result":{"Items":[{"ItemId":"ahr0001","Amount":1}],"Characters":{}}}""");
        CommonResponse? answer;
        try
        {
            answer = game.Await(() => game.Game.ItemEquipManager.EquipEquipmentAsync(game.Owned(hair), "cha0001"));
        }
        finally
        {
            backend.Answers.Clear(NakamaConstant.Rpc.PlayerEquip);
        }

        // EquipEquipmentAsync returns the answer, and the caller passes it to the save. The server
        // did equip the hair, so after the new read the slot holds its real instance id, and the
        // bonus must follow what is worn.
        game.Save.ReceiveCommonResponse(answer);
        game.AssertSaveEqualsServer();
        Assert.Equal(hair.InstanceId, game.Save.Characters["cha0001"].PlayerEquipments!.Hair);
        game.AssertBonusIsWhatIsWorn("cha0001");
    }

    [Fact]
    public void Refusals_show_the_servers_reason_and_change_nothing()
    {
        using var game = ItemGame.Start(backend);
        var shop = game.Game.ShopManager;
        var equip = game.Game.ItemEquipManager;
        var notify = game.Game.NotifyManager;
        var hair = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        // Sets a known balance on the server. The account fetch after it brings that balance to
        // the client, whose own price check runs before a purchase is sent.
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 3000, Currency02 = 0, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
        // Bought so that the player owns hair cha0001 cannot wear; the last refusal needs an owned
        // item, or it would fail on ownership instead.
        game.Await(() => shop.BuyItem(game.ShopEntry("shop_costume", "ahr0002"), 1, null, null));
        var girlsHair = game.Save.Items.Single(i => i.ItemId == "ahr0002");

        // The client checks one unit; the server checks price times amount.
        var failed = false;
        // A refused purchase does not throw here: it reports through the last callback and shows
        // the server's reason in the popup.
        game.Await(() => shop.BuyItem(game.ShopEntry("shop_costume", "cup0002"), 4, null, () => failed = true));
        Assert.True(failed);
        Assert.Equal("Not enough currency.", notify.Popup!.Message!.Value);
        game.AssertSaveEqualsServer();

        // Each case breaks one rule: an instance id the player does not have, an owned item sent
        // for the head slot, and an owned item on the wrong character. The calls are stored as
        // functions, so none is sent before its turn in the loop.
        var refusals = new (string Reason, Func<Task<CommonResponse?>> Call)[]
        {
            ("Item not owned.", () => equip.EquipEquipmentAsync(new InventorySlotData
                { ItemPrototypeId = "ahr0001", InstanceId = "not-mine", SubCategory = EquipmentSlotId.EquipmentSlotIdHair, ItemPrototype = game.Owned(hair).ItemPrototype }, "cha0001")),
            ("Item does not fit this slot.", () => equip.EquipEquipmentAsync(new InventorySlotData
                { ItemPrototypeId = "ahr0001", InstanceId = hair.InstanceId, SubCategory = EquipmentSlotId.EquipmentSlotIdHead, ItemPrototype = game.Owned(hair).ItemPrototype }, "cha0001")),
            ("Character cha0001 cannot wear ahr0002.", () => equip.EquipEquipmentAsync(game.Owned(girlsHair), "cha0001")),
        };
        foreach (var (reason, call) in refusals)
        {
            var failure = Assert.ThrowsAny<Exception>(() => game.Await(call));
            // The exception type is left open; what counts is that the server's exact reason can
            // be taken out of it for display.
            Assert.Equal(reason, NotifyManager.ExtractDetailFromException(failure));
            // Compared after each refusal, so a change is pinned to the call that caused it.
            game.AssertSaveEqualsServer();
            game.AssertBonusIsWhatIsWorn("cha0001");
        }
    }

    [Fact]
    public void A_switch_whose_equip_half_fails_says_the_item_was_taken_off_and_the_save_shows_it_off_both()
    {
        using var game = ItemGame.Start(backend);
        var hair = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        var equip = game.Game.ItemEquipManager;
        // The hair is put on first, so that the switch has something to take off cha0001 before it
        // tries cha0002.
        game.Save.ReceiveCommonResponse(game.Await(() => equip.EquipEquipmentAsync(game.Owned(hair), "cha0001")));

        // The second character is not owned: the server refuses the equip half.
        var failure = Assert.ThrowsAny<Exception>(() => game.Await(() => equip.SwitchEquipmentAsync(game.Owned(hair), "cha0001", "cha0002")));

        // The message must carry both halves: what already happened to the first character and why
        // the second half was refused.
        Assert.Contains("was taken off cha0001", failure.Message);
        Assert.Contains("Character not owned.", failure.Message);
        // The switch threw, so there is no answer for the test to pass on. The save must already
        // show the removal by itself.
        game.AssertSaveEqualsServer();
        Assert.True(string.IsNullOrEmpty(game.Save.Characters["cha0001"].PlayerEquipments!.Hair));
        game.AssertBonusIsWhatIsWorn("cha0001");
    }

    [Fact]
    public void The_small_spinner_stays_until_its_last_holder_closes_and_an_untokened_close_still_removes_it()
    {
        using var game = ItemGame.Start(backend);
        var navigator = game.Game.SceneNavigator;

        // Both calls share one spinner, but each returns its own token.
        var first = game.Await(() => navigator.ShowSmallLoadingAsync());
        var second = game.Await(() => navigator.ShowSmallLoadingAsync());
        var spinner = navigator.SmallLoading;
        Assert.NotNull(spinner);
        navigator.CloseSmallLoading(first);
        Assert.Same(spinner, navigator.SmallLoading);
        // Closing with a used token must not count again. If it did, the second holder would lose
        // the spinner while still waiting.
        navigator.CloseSmallLoading(first);
        Assert.Same(spinner, navigator.SmallLoading);
        navigator.CloseSmallLoading(second);
        Assert.Null(navigator.SmallLoading);

        var third = game.Await(() => navigator.ShowSmallLoadingAsync());
        game.Await(() => navigator.ShowSmallLoadingAsync());
        // Two holders are open here, and a close without a token drops both at once.
        navigator.CloseSmallLoading();
        Assert.Null(navigator.SmallLoading);
        var fourth = game.Await(() => navigator.ShowSmallLoadingAsync());
        Assert.True(navigator.SmallLoading is not null, "shown again after the untokened close: " + navigator.SmallLoadingHolderCount);
        // The third token belongs to a spinner already closed, so it must not end the new one;
        // only the fourth token does.
        navigator.CloseSmallLoading(third);
        Assert.NotNull(navigator.SmallLoading);
        navigator.CloseSmallLoading(fourth);
        Assert.Null(navigator.SmallLoading);
    }
}
