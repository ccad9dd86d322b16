/*
 * Exercises buying, selling and equipping through the managers themselves, with no taps on the
 * screens, against a local server, and compares the client's save with the server's record
 * afterwards. A test opens one or two ItemGame clients on the shared back end; passing an existing
 * game to Start opens a second client of the same account. Wallet amounts are set on the server
 * and then fetched, so the client's copy agrees before a purchase. Equip calls hand back a
 * response that the test gives to ReceiveCommonResponse, whereas purchases and sales are checked
 * straight after their await.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Backend;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>
/// xUnit builds one LocalBackend for the class and passes it to a new class instance for each test
/// case, so the server outlives a test while the games are opened and disposed within it.
/// </summary>
public sealed class ItemServiceJourneyTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Buying_equipping_switching_and_unequipping_keep_the_save_equal_to_the_server_and_the_bonus_equal_to_what_is_worn()
    {
        using var game = ItemGame.Start(backend);
        // The cheat call changes the wallet on the server; the fetch that follows refreshes the
        // client's copy, which is what the price check reads.
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 5000, Currency02 = 500, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
        var shop = game.Game.ShopManager;
        var equip = game.Game.ItemEquipManager;

        // One entry from each enabled shop.
        foreach (var (shopId, itemId) in new[] { ("shop_costume", "ahr0003"), ("shop_accessory", "chd0001"), ("shop_consume", "igt0001") })
        {
            // The flag is new in each pass, so a purchase that ends without its success callback
            // fails here under its own item id.
            var accepted = false;
            game.Await(() => shop.BuyItem(game.ShopEntry(shopId, itemId), 1, () => accepted = true, null));
            Assert.True(accepted, itemId);
            game.AssertSaveEqualsServer();
        }

        // Single also proves there is exactly one copy of each hair; a duplicate from the purchase
        // would throw here.
        var startingHair = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        var boughtHair = game.Save.Items.Single(i => i.ItemId == "ahr0003");
        // The second character has to be in the save before the switch step below can move an item
        // to it.
        game.AddCharacter("cha0003");

        // (step, action, the character whose bonus is checked)
        var steps = new (string Step, Func<Task<CommonResponse?>> Action, string Character)[]
        {
            ("equip into an empty slot", () => equip.EquipEquipmentAsync(game.Owned(startingHair), "cha0001"), "cha0001"),
            ("equip into an occupied slot", () => equip.EquipEquipmentAsync(game.Owned(boughtHair), "cha0001"), "cha0001"),
            ("switch to the second character", () => equip.SwitchEquipmentAsync(game.Owned(boughtHair), "cha0001", "cha0003"), "cha0003"),
            ("unequip", () => equip.UnEquipEquipmentAsync(game.Owned(boughtHair), "cha0003"), "cha0003"),
        };
        // The order matters: each step starts from what the last one left. The switch needs the
        // bought hair on cha0001, and the unequip needs it on cha0003. The lambdas run only here,
        // so Owned looks the item up at the time of its step, not when the array is built.
        foreach (var (step, action, character) in steps)
        {
            var response = game.Await(action);
            Assert.True(response!.Result!.Characters!.ContainsKey(character), step);
            // The answer must go into the save before the comparison, because the equip call
            // returns it to the caller.
            game.Save.ReceiveCommonResponse(response);
            game.AssertSaveEqualsServer();
            // Both characters are checked after every step, so a switch that gives the bonus to
            // one and forgets to take it from the other is caught.
            game.AssertBonusIsWhatIsWorn("cha0001");
            game.AssertBonusIsWhatIsWorn("cha0003");
        }

        // The bought hair replaced the starting one, moved to the second character and came off again.
        Assert.True(string.IsNullOrEmpty(game.Save.Characters["cha0001"].PlayerEquipments!.Hair));
        // An emptied slot may hold null or an empty string; both count as nothing worn.
        Assert.True(string.IsNullOrEmpty(game.Save.Characters["cha0003"].PlayerEquipments!.Hair));

        // A fresh start reads the same record and computes the same bonus.
        using var again = ItemGame.Start(backend, game);
        again.AssertSaveEqualsServer();
        again.AssertBonusIsWhatIsWorn("cha0001");
        // Compares the bonus reached through four changes in a running game with the one computed
        // from a fresh load, which would expose a remainder left by an earlier step.
        Assert.Equal(game.Save.GetCharacterPrototypeAndPlusStatus("cha0001").Bonus.Base, again.Save.GetCharacterPrototypeAndPlusStatus("cha0001").Bonus.Base);
    }

    /// <summary>
    /// Covers the moment between the equip call ending and its response reaching the save, when the
    /// bonus must already be right.
    /// </summary>
    [Fact]
    public void Equipping_into_an_occupied_slot_leaves_only_the_new_items_stats_even_before_the_answer_is_applied()
    {
        using var game = ItemGame.Start(backend);
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 5000, Currency02 = 500, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
        game.Await(() => game.Game.ShopManager.BuyItem(game.ShopEntry("shop_costume", "ahr0003"), 1, null, null));
        var equip = game.Game.ItemEquipManager;
        var first = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        var second = game.Save.Items.Single(i => i.ItemId == "ahr0003");
        // The first hair is fully applied, answer included, so the slot is truly occupied before
        // the second equip.
        game.Save.ReceiveCommonResponse(game.Await(() => equip.EquipEquipmentAsync(game.Owned(first), "cha0001")));

        // The answer is not passed to ReceiveCommonResponse, so the bonus read next is the one the
        // equip call itself left behind.
        game.Await(() => equip.EquipEquipmentAsync(game.Owned(second), "cha0001"));

        var (_, bonus) = game.Save.GetCharacterPrototypeAndPlusStatus("cha0001");
        var hair = game.Game.GameDataManager.GetItemPrototype("ahr0003")!.Status!.Base;
        // Nothing else is worn, so the bonus must equal the new hair's own stats; stats kept from
        // ahr0001 would be added on top.
        Assert.Equal((hair.Control, hair.Dash), (bonus.Base.Control, bonus.Base.Dash));
    }

    [Fact]
    public void Two_bought_copies_of_a_wearable_are_two_instances_that_two_characters_wear_at_once()
    {
        using var game = ItemGame.Start(backend);
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 5000, Currency02 = 0, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
        game.AddCharacter("cha0003");
        // Both purchases ask for two units, but they end differently: the wearable becomes two
        // records of amount 1, the consumable one record of amount 2.
        game.Await(() => game.Game.ShopManager.BuyItem(game.ShopEntry("shop_accessory", "chd0001"), 2, null, null));
        game.Await(() => game.Game.ShopManager.BuyItem(game.ShopEntry("shop_consume", "igt0001"), 2, null, null));

        // ToList fixes the two copies now, so caps[0] and caps[1] stay the same instances while
        // the equip answers update the save.
        var caps = game.Save.Items.Where(i => i.ItemId == "chd0001").ToList();
        Assert.Equal([1, 1], caps.Select(c => c.Amount));
        Assert.Equal(2, Assert.Single(game.Save.Items, i => i.ItemId == "igt0001").Amount);
        var equip = game.Game.ItemEquipManager;
        game.Save.ReceiveCommonResponse(game.Await(() => equip.EquipEquipmentAsync(game.Owned(caps[0]), "cha0001")));
        game.Save.ReceiveCommonResponse(game.Await(() => equip.EquipEquipmentAsync(game.Owned(caps[1]), "cha0003")));

        // The slot holds the instance id, not the item id, which is how two copies of one item can
        // be told apart.
        Assert.Equal(caps[0].InstanceId, game.Save.Characters["cha0001"].PlayerEquipments!.Head);
        Assert.Equal(caps[1].InstanceId, game.Save.Characters["cha0003"].PlayerEquipments!.Head);
        game.AssertSaveEqualsServer();
        game.AssertBonusIsWhatIsWorn("cha0001");
        game.AssertBonusIsWhatIsWorn("cha0003");
    }

    /// <summary>
    /// Drives the shop's inventory manager on a bare object, without the shop scene, to reach its
    /// action directly.
    /// </summary>
    [Fact]
    public void A_double_tap_on_the_buy_action_sends_one_request_one_deduction_one_new_instance()
    {
        using var game = ItemGame.Start(backend);
        var manager = new Zorvan.Engine.GameObject(game.Screen.Host, "Shop", typeof(TestingShopInvManager)).GetComponent<TestingShopInvManager>()!;
        manager.GameData = game.Game.GameDataManager;
        var shopPrototype = game.Game.GameDataManager.GetShopPrototype("shop_consume")!;
        // The consume shop's entries are put under the Costume category by the override, so the
        // action has to be registered and the category chosen under that same key.
        manager.Initialize(new InventoryInitializeData { ShopItemPrototypes = [.. shopPrototype.Resources!.Values], OverrideCategory = ItemMainCategory.Costume });
        manager.AddActionData(ItemMainCategory.Costume, () => game.Game.ShopManager.BuyItem(manager.SelectedSlotData!, 1, null, null), "buy");
        manager.ChangeMainCategory(ItemMainCategory.Costume);
        manager.OnSlotClick(0);
        // Wallet, item count and price are read before the action, as the checks below are
        // differences from them.
        var before = game.ServerWallet()[CurrencyConstant.Currency01];
        var itemsBefore = game.ServerRecord().Items!.Count;
        var price = manager.SelectedSlotData!.ItemPrototype.PurchasePrice.Amount;
        var done = 0;
        manager.OnActionClickListener += () => done++;

        game.Screen.Host.MakeCurrent();
        // Both invocations happen in one go with no frame stepped between them, so the second
        // arrives before the first purchase can be seen to finish.
        game.Screen.Host.RunInContext(() =>
        {
            manager.InventoryActionInvoke();
            manager.InventoryActionInvoke();
        });
        game.Screen.RunUntil(() => done == 1, "The purchase");

        Assert.Equal(1, game.RpcCount(NakamaConstant.Rpc.PlayerBuy));
        // Only one unit's price may be gone; two requests that both succeeded would take it twice.
        Assert.Equal(before - price, game.ServerWallet()[CurrencyConstant.Currency01]);
        Assert.Equal(itemsBefore + 1, game.ServerRecord().Items!.Count);
        game.AssertSaveEqualsServer();
    }

    [Fact]
    public void Two_clients_of_one_account_buying_in_the_same_frame_end_with_one_purchase_and_the_servers_wallet()
    {
        using var first = ItemGame.Start(backend);
        // Passing the first game makes this a second client of its account, which the next line
        // confirms by user id.
        using var second = ItemGame.Start(backend, first);
        Assert.Equal(first.Backend.Session!.UserId, second.Backend.Session!.UserId);
        // Null means no answer yet, true a completed purchase and false a refused one.
        var results = new bool?[2];
        var games = new[] { first, second };

        for (var i = 0; i < 2; i++)
        {
            // The callbacks run after the loop has ended, when i is 2; without this copy they
            // would write outside the array.
            var index = i;
            var g = games[i];
            // Two hosts share this thread, so each is made current before its code runs.
            g.Screen.Host.MakeCurrent();
            g.Screen.Host.RunInContext(() => g.Game.ShopManager.BuyItem(g.ShopEntry("shop_costume", "cup0002"), 1, () => results[index] = true, () => results[index] = false));
        }

        // Both games must be stepped in turn, which waiting on one of them would not do. On a
        // timeout a result stays null and the counts below fail.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (results.Any(r => r is null) && DateTime.UtcNow < deadline)
        {
            foreach (var g in games)
            {
                g.Screen.Host.MakeCurrent();
                g.Screen.Step();
            }

            Thread.Sleep(1);
        }

        Assert.Equal(1, results.Count(r => r == true));
        Assert.Equal(1, results.Count(r => r == false));
        // Either client may win, so the refused one is found from the results.
        var refused = games[Array.IndexOf(results, false)];
        Assert.Equal("Not enough currency.", refused.Screen.Popup.Message!.Value);
        Assert.Equal(200, first.ServerWallet()[CurrencyConstant.Currency01]);
        // The refused client is compared too: its save must also show the item that the other
        // client bought.
        foreach (var g in games)
            g.AssertSaveEqualsServer();
        Assert.Single(first.ServerRecord().Items!, i => i.ItemId == "cup0002");
    }

    [Fact]
    public void The_start_up_loads_the_equip_rules_of_every_category_file()
    {
        using var game = ItemGame.Start(backend);
        var rules = game.Game.ModelConditionManager;
        // The same hair is asked about twice, so the answer is shown to depend on the character as
        // well as the item.
        Assert.True(rules.IsModelCanEquipOnThisCharacter("ahr0002", "cha0002"));
        Assert.False(rules.IsModelCanEquipOnThisCharacter("ahr0002", "cha0001"));
        Assert.True(rules.IsModelCanEquipOnThisCharacter("chd0001", "cha0001"));
        Assert.True(rules.IsModelCanEquipOnThisCharacter("igt0001", "cha0001"));
    }

    [Fact]
    public void Selling_an_owned_item_needs_no_price_check_and_leaves_the_save_as_the_server_holds_it()
    {
        using var game = ItemGame.Start(backend);
        // Starting from zero makes the wallet after the sale equal to the sell price itself.
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 0, Currency02 = 0, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
        var hair = game.Save.Items.Single(i => i.ItemId == "ahr0001");
        // The hair is worn when it is sold, so the sale must also empty the slot and remove the
        // bonus.
        game.Save.ReceiveCommonResponse(game.Await(() => game.Game.ItemEquipManager.EquipEquipmentAsync(game.Owned(hair), "cha0001")));

        game.Await(() => game.Game.ShopManager.SellItem(game.Owned(hair), 1));

        Assert.DoesNotContain(game.Save.Items, i => i.InstanceId == hair.InstanceId);
        Assert.True(string.IsNullOrEmpty(game.Save.Characters["cha0001"].PlayerEquipments!.Hair));
        Assert.Equal(game.Game.GameDataManager.GetItemPrototype("ahr0001")!.SellPrice.Amount, game.Backend.UserData.GetCurrency(CurrencyConstant.Currency01));
        game.AssertSaveEqualsServer();
        game.AssertBonusIsWhatIsWorn("cha0001");
    }

    [Fact]
    public void Another_players_equipment_always_has_the_five_costume_slots_and_other_slots_only_when_worn()
    {
        using var other = ItemGame.Start(backend);
        var equip = other.Game.ItemEquipManager;
        var hair = other.Save.Items.Single(i => i.ItemId == "ahr0001");
        other.Await(() => other.Game.ShopManager.BuyItem(other.ShopEntry("shop_accessory", "cfe0001"), 1, null, null));
        var face = other.Save.Items.Single(i => i.ItemId == "cfe0001");
        other.Await(() => equip.EquipEquipmentAsync(other.Owned(hair), "cha0001"));
        other.Await(() => equip.EquipEquipmentAsync(other.Owned(face), "cha0001"));
        // The viewer is started without the other game, so the equipment it reads is what the
        // server holds for that user id.
        using var viewer = ItemGame.Start(backend);

        var (character, map) = viewer.Await(() => viewer.Game.ItemEquipManager.GetOtherPlayerCharacterIdAndEquipmentPrototypeIdFromUserId(other.Backend.Session!.UserId));

        Assert.Equal("cha0001", character);
        // Hair, upper, lower, right hand and shoes appear even when empty, with null; face appears
        // only because cfe0001 is worn, and head is missing because nothing is worn there. Both
        // sides are sorted since a dictionary promises no order.
        Assert.Equal(
            new Dictionary<EquipmentSlotId, string?>
            {
                [EquipmentSlotId.EquipmentSlotIdHair] = "ahr0001", [EquipmentSlotId.EquipmentSlotIdUpper] = null, [EquipmentSlotId.EquipmentSlotIdLower] = null,
                [EquipmentSlotId.EquipmentSlotIdRightHand] = null, [EquipmentSlotId.EquipmentSlotIdShoes] = null, [EquipmentSlotId.EquipmentSlotIdFace] = "cfe0001",
            }.OrderBy(p => p.Key),
            map.OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData(100L, true)]
    [InlineData(99L, false)]
    public void The_price_check_compares_one_unit_of_a_currency_price_with_the_wallet(long held, bool affordable)
    {
        using var game = ItemGame.Start(backend);
        // The wallet is changed only in the client's copy, with no server call, as the check under
        // test is local.
        game.Backend.UserData.UpdateWallet(new Dictionary<string, long> { [CurrencyConstant.Currency01] = held });
        var shop = game.Game.ShopManager;
        Resource Price(string category, string type, string? id, int amount) => new() { Category = category, Type = type, Id = id, Amount = amount };

        // Holding exactly the price is enough: 100 against 100 passes, 99 against 100 does not.
        Assert.Equal(affordable, shop.IsPlayerHaveEnoughCurrency(Price("currency", "currency", "currency01", 100)));
        // A currency category with another type is refused although the wallet covers 1, while a
        // price outside the currency category passes without a look at the wallet.
        Assert.False(shop.IsPlayerHaveEnoughCurrency(Price("currency", "item", "currency01", 1)));
        Assert.True(shop.IsPlayerHaveEnoughCurrency(Price("item", "item", "x", -1)));
        // A currency missing from the wallet counts as zero: a price of 0 is met, a price of 1 is
        // not, and the lookup logs an error.
        Assert.True(shop.IsPlayerHaveEnoughCurrency(Price("currency", "currency", "currency09", 0)));
        Assert.False(shop.IsPlayerHaveEnoughCurrency(Price("currency", "currency", "currency09", 1)));
        Assert.Contains("Fail to get currency currency09", game.Screen.Errors);
    }
}
