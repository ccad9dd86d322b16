/*
 * Plays the item shop through its screen: cells are tapped, the detail popup opens, buy is
 * pressed, and the result is read from the popup, the header, the save and the server. A test
 * reaches the main menu, sets the wallet where the amount matters, and then enters the shop.
 * Because the work behind a tap runs over several frames, tests wait on the scene's tasks, such as
 * Purchase and LastDetail, before checking. A second class repeats the purchase against seed data
 * with an expired offer.
 */
using System.Globalization;
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Items.ItemScreenJourneys;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Items;

/// <summary>The item shop against the local back end, driven through its cells, popup and buttons as a player would.</summary>
public sealed class ShopScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void A_player_opens_an_offer_in_the_shop_buys_it_and_the_coins_the_server_holds_drop_by_its_price()
    {
        using var game = AtMainMenu(backend);
        SetWallet(game, 5000);
        var shop = OpenShop(game);
        var panel = shop.ShopPanel!;
        var texts = game.Game.LocalizationManager;
        var details = game.Game.ItemDetailManager;
        Assert.Equal(texts.GetLocalization("main_shop"), shop.Header!.RoomName!.Value);

        // Every enabled offer, in table order, under the one tab; the accessory and consume offers too.
        var master = game.Game.GameDataManager.MasterDataContainer.ShopPrototypes!;
        // The expected list needs both switches on: an enabled entry in a disabled shop is left
        // out, and so is a disabled entry in an enabled shop.
        var offers = master.Values.Where(s => s.AvailableInfo is { Enable: true })
            .SelectMany(s => s.Resources!.Values.Where(e => e.AvailableInfo is { Enable: true })).Select(e => e.ItemId).ToArray();
        Assert.Equal(offers, panel.DisplayedRecords.Select(r => r.ItemPrototypeId));
        Assert.Contains("chd0001", offers);
        // With nothing selected the button is visible but disabled; it becomes usable once an
        // offer is chosen below.
        Assert.True(panel.ActionButton!.GameObject.ActiveSelf);
        Assert.False(panel.ActionButton.Interactable);
        Assert.Equal(texts.GetLocalization("buy"), panel.ActionButtonText!.Value);

        // An item the current character may not wear is locked and a tap selects nothing.
        var forbidden = PositionOf(panel, "ahr0002");
        Assert.True(panel.IsLockedAt(forbidden));
        game.Driver.Click(Cell(panel, forbidden).GameObject);
        // Nothing is expected to happen, so there is no condition to wait for; the short run gives
        // a wrongly opened popup time to appear.
        game.Run(0.2);
        Assert.Null(shop.TestingShopInvManager!.SelectedSlotData);
        Assert.False(details.IsShow);

        // A tap opens the popup inside the shop, with price, stat bars and buy.
        var wanted = PositionOf(panel, "cup0002");
        Assert.False(panel.IsLockedAt(wanted));
        game.Driver.Click(Cell(panel, wanted).GameObject);
        // The popup can be showing before its contents are complete, so the test also waits for
        // the filling task before reading texts and bars.
        game.RunUntil(() => details.IsShow && details.Panel!.Filling is { IsCompleted: true }, "The item detail");
        var popup = details.Panel!;
        var prototype = game.Game.GameDataManager.GetItemPrototype("cup0002")!;
        // The shop takes the popup into its own parent object, which is why the detail manager's
        // own layer stays inactive.
        Assert.Same(shop.ItemDetailParent!.Transform, popup.Transform.Parent);
        Assert.False(details.Layer!.ActiveSelf);
        Assert.Equal("$" + prototype.PurchasePrice.Amount, popup.PriceText!.Value);
        Assert.True(popup.PriceObject!.ActiveSelf);
        Assert.Equal(5, popup.StatusGroup!.StatusBars.Count(b => b is not null));
        Assert.True(popup.ActionButton!.GameObject.ActiveSelf);
        Assert.Equal(texts.GetLocalization("buy"), popup.ButtonText!.Value);
        Assert.Equal(texts.GetLocalization("cup0002"), popup.ItemNameText!.Value);
        Assert.Equal(texts.GetLocalization("rarity") + ": " + texts.GetLocalization(prototype.Rarity.ToString()), popup.ItemRarityText!.Value);
        Assert.True(panel.ActionButton.Interactable);

        game.Click(popup.ActionButton);
        // The purchase task and the message are both awaited, as either alone would not show that
        // the player has been told.
        game.RunUntil(() => shop.Purchase is { IsCompleted: true } && game.Popup.IsOpen, "The purchase");
        Assert.Equal(TestingShopScene.ShopTitle, game.Popup.Title!.Value);
        Assert.Equal(TestingShopScene.PurchaseComplete, game.Popup.Message!.Value);
        // The header counts towards the new amount over CountSeconds, so reading it sooner could
        // give a value in between.
        game.Run(CurrencyPanelUi.CountSeconds + 0.2);
        var price = prototype.PurchasePrice.Amount;
        // The server's wallet and the header are checked apart: the first proves the charge, the
        // second that the screen followed it.
        Assert.Equal(5000 - price, ServerCoins(game));
        Assert.Equal(5000 - price, CoinsShown(shop.Header));
        Assert.Single(game.Game.SaveManager.Items, i => i.ItemId == "cup0002");
        // The message closes by itself.
        game.RunUntil(() => !game.Popup.IsOpen, "The purchase message closing");
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
    }

    [Fact]
    public void A_developer_reaches_the_shop_through_the_settings_popups_console_while_the_main_menus_own_button_stays_off()
    {
        using var game = AtMainMenu(backend);
        var menu = ReadyMainMenu(game);
        Assert.False(menu.IapButton!.Interactable);
        var console = game.Game.CheatManager!;
        Assert.False(console.cheatPanel!.ActiveSelf);

        // OpenConsole must return the game's own cheat manager, not another copy of the console.
        Assert.Same(console, DeveloperConsoleTests.OpenConsole(game));
        // The first currency field starts with the amount in the wallet, written in the invariant
        // culture.
        Assert.Equal(game.Game.NakamaService.UserData!.GetWallet()[CurrencyConstant.Currency01].ToString(CultureInfo.InvariantCulture),
            console.cheatItem.cheatCurrency.curInput01!.Value);

        game.Click(console.shopButton);
        game.RunUntil(() => game.Find<TestingShopScene>() is { IsReady: true } && game.IsUncovered, "The shop");

        Assert.Equal(State.IapShop, game.Screen);
        // Leaving for the shop must also close the console and the settings popup it was opened
        // from.
        Assert.False(console.cheatPanel.ActiveSelf);
        Assert.Null(game.Find<SettingUi>());
    }

    [Fact]
    public void A_tap_on_an_offer_leaves_the_spinner_of_a_purchase_still_running()
    {
        using var game = AtMainMenu(backend);
        var shop = OpenShop(game);
        var navigator = game.Game.SceneNavigator;
        // A purchase in flight holds the spinner with its own token.
        var running = game.Await(() => navigator.ShowSmallLoadingAsync());

        game.Driver.Click(Cell(shop.ShopPanel!, PositionOf(shop.ShopPanel!, "cup0002")).GameObject);
        // The detail task has to finish first, since a spinner closed too early by the tap would
        // show only after that.
        game.RunUntil(() => shop.ShopPanel!.LastDetail is { IsCompleted: true }, "The item detail");

        Assert.True(game.Game.ItemDetailManager.IsShow);
        Assert.NotNull(navigator.SmallLoading);
        // One holder means that the tap left no hold of its own and did not release the
        // purchase's.
        Assert.Equal(1, navigator.SmallLoadingHolderCount);
        // Giving back the purchase's token releases the last hold, and only then does the spinner
        // go.
        game.Host.RunInContext(() => navigator.CloseSmallLoading(running));
        Assert.Null(navigator.SmallLoading);
    }

    [Fact]
    public void An_unaffordable_offer_shows_not_enough_currency_and_changes_nothing()
    {
        using var game = AtMainMenu(backend);
        SetWallet(game, 1);
        var shop = OpenShop(game);
        var panel = shop.ShopPanel!;
        // Instance ids are copied to an array now, so the later comparison is with the state
        // before the attempt.
        var itemsBefore = game.Game.SaveManager.Items.Select(i => i.InstanceId).ToArray();
        game.Driver.Click(Cell(panel, PositionOf(panel, "cup0002")).GameObject);
        game.RunUntil(() => game.Game.ItemDetailManager.IsShow, "The item detail");

        // Buys with the panel's own button, not the one in the popup; the selected offer is the
        // same.
        game.Click(panel.ActionButton);
        game.RunUntil(() => shop.Purchase is { IsCompleted: true } && game.Popup.IsOpen, "The refusal");
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("notify_notenoughcurrency"), game.Popup.Message!.Value);
        Assert.Equal(1, ServerCoins(game));
        Assert.Equal(itemsBefore, game.Game.SaveManager.Items.Select(i => i.InstanceId));
        // No buy request may appear in the log, which shows that the client's own price check
        // refused the purchase.
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message == "Socket Rpc Request: " + NakamaConstant.Rpc.PlayerBuy);
    }
}

/// <summary>The shop against a back end whose seed data holds an offer that is enabled but over.</summary>
public sealed class ExpiredOfferShopTests(ExpiredOfferBackend server) : IClassFixture<ExpiredOfferBackend>
{
    [Fact]
    public void An_enabled_offer_whose_time_is_over_is_listed_and_its_purchase_shows_the_servers_reason_and_changes_nothing()
    {
        using var game = AtMainMenu(server.Backend);
        SetWallet(game, 5000);
        var shop = OpenShop(game);
        var panel = shop.ShopPanel!;
        var itemsBefore = game.Game.SaveManager.Items.Select(i => i.InstanceId).ToArray();
        var position = PositionOf(panel, ExpiredOfferBackend.ExpiredItem);
        // The cell is open to taps: the lock does not tell that the offer is over, so only the
        // purchase finds out.
        Assert.False(panel.IsLockedAt(position));

        game.Driver.Click(Cell(panel, position).GameObject);
        game.RunUntil(() => game.Game.ItemDetailManager.IsShow, "The item detail");
        game.Click(game.Game.ItemDetailManager.Panel!.ActionButton);
        game.RunUntil(() => shop.Purchase is { IsCompleted: true } && game.Popup.IsOpen, "The refusal");

        // The coins suffice, so the price check passes and the popup carries the server's reason.
        Assert.Contains("Item not sold in this shop.", game.Popup.Message!.Value, StringComparison.Ordinal);
        Assert.Equal(5000, ServerCoins(game));
        Assert.Equal(itemsBefore, game.Game.SaveManager.Items.Select(i => i.InstanceId));
        // Waits out a full count, so a header that had started to drop would show it.
        game.Run(CurrencyPanelUi.CountSeconds + 0.2);
        Assert.Equal(5000, CoinsShown(shop.Header!));
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
    }
}
