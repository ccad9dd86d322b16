using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Items;

/// <summary>The ways into the inventory and the shop, and the taps on their cells, shared by the item screen tests.</summary>
internal static class ItemScreenJourneys
{
    /// <summary>A returning player with the first character, on the ready main menu.</summary>
    public static ScreenTestGame AtMainMenu(LocalBackend backend, string? device = null, GameSettings? settings = null)
    {
        var game = new ScreenTestGame(backend, device ?? ScreenJourneys.NamedGuestWithCharacter(backend), settings: settings);
        // Decodes the item icons rendered from the models, as the window does; nothing is drawn.
        RenderSystem.Install(game.Host, new NullRenderBackend());
        game.StartAtTitle();
        game.TapTitle();
        ReadyMainMenu(game);
        return game;
    }

    public static MainGameScene ReadyMainMenu(ScreenTestGame game)
    {
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        return game.Find<MainGameScene>()!;
    }

    /// <summary>The shop is entered through the navigator, as the developer console's button does.</summary>
    public static TestingShopScene OpenShop(ScreenTestGame game)
    {
        game.Host.RunInContext(() => game.Game.SceneNavigator.Next(State.IapShop));
        game.RunUntil(() => game.Find<TestingShopScene>() is { Setup.IsCompleted: true, ShopPanel.LastDisplay.IsCompleted: true } && game.IsUncovered, "The shop");
        return game.Find<TestingShopScene>()!;
    }

    public static InventoryScene OpenInventory(ScreenTestGame game)
    {
        game.Click(ReadyMainMenu(game).BagButton);
        game.RunUntil(() => game.Find<InventoryScene>() is { Setup.IsCompleted: true, InventoryPanel.LastDisplay.IsCompleted: true } && game.IsUncovered, "The inventory");
        return game.Find<InventoryScene>()!;
    }

    public static void BackToMainMenu(ScreenTestGame game, RoomHeader header)
    {
        game.RunUntil(() => !game.Popup.IsOpen, "No message over the screen");
        game.Click(header.BackButton);
        ReadyMainMenu(game);
    }

    /// <summary>The shown cell at a display position; it must be in view.</summary>
    public static BaseInventorySlot Cell(BaseInventoryPanel panel, int displayPosition) =>
        panel.InventorySlotGUIList.Single(c => c.Index == panel.DisplayedRecords[displayPosition].Index && c.InitializeData == panel.DisplayedRecords[displayPosition]);

    public static int PositionOf(BaseInventoryPanel panel, string itemId) =>
        panel.DisplayedRecords.Select((r, i) => (r, i)).First(p => p.r.ItemPrototypeId == itemId).i;

    /// <summary>Presses a cell for longer than the hold time, then lets go.</summary>
    public static void Hold(ScreenTestGame game, BaseInventorySlot cell)
    {
        var point = game.Driver.ScreenCenterOf(cell.GameObject);
        game.Driver.Press(point);
        game.Run(BaseInventorySlot.HoldSeconds + 0.1);
        game.Driver.Release(point);
        game.Step();
    }

    public static void SetWallet(ScreenTestGame game, int coins)
    {
        game.Await(() => game.Backend.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = coins, Currency02 = 0, Currency03 = 0 }));
        game.Await(() => game.Backend.FetchUserAccountAsync());
    }

    public static long ServerCoins(ScreenTestGame game)
    {
        var account = game.Await(() => game.Backend.Client!.GetAccountAsync(game.Backend.Session!));
        return NakamaJson.Deserialize<Dictionary<string, long>>(account.Wallet)!.GetValueOrDefault(CurrencyConstant.Currency01);
    }

    public static long CoinsShown(Header header) => header.CurrencyPanelData[CurrencyConstant.Currency01].ShownAmount;
}
