using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The item shop and the inventory in a real 1280 x 720 window against the local back end in the same process: a new
/// player buys from the shop and looks through every inventory tab, in Thai and English; each view is saved and
/// checked by its pixels.
/// </summary>
public class ItemScreensWindowTests
{
    private static readonly string[] Pictures =
    [
        "items-shop-th.png", "items-shop-selected-th.png", "items-shop-selected-en.png", "items-inventory-costume-th.png",
        "items-inventory-accessory-th.png", "items-inventory-consume-th.png", "items-inventory-material-th.png",
        "items-popup-th.png", "items-inventory-costume-en.png", "items-popup-en.png", "items-purchase-complete-th.png",
        "items-not-enough-coins-th.png", "items-not-enough-coins-en.png",
    ];

    [WindowFact]
    public void Shop_and_inventory_draw_as_laid_out_in_Thai_and_English() =>
        WindowProcess.Run<ItemScreensWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("items", Pictures);
        // The main menu's first-run banner would stand over the bag button.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new Probe(journey.Engine, journey.Paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("item screens window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        foreach (var path in journey.Paths) Assert.True(File.Exists(path), path);
        var pictures = journey.Paths.Select(p => Texture.Decode(File.ReadAllBytes(p), p)).ToArray();
        CheckPictures(pictures);
        // The purchase's notice: its title and its line drawn over the shop, where the shop showed neither.
        foreach (var spot in new[] { "purchaseTitle", "purchaseMessage" })
        {
            Assert.True(PictureInk.Ink(pictures[10], probe.Spots[spot], 120) > 60, $"the purchase notice's {spot} is drawn");
            Assert.True(PictureInk.Changed(pictures[1], pictures[10], probe.Spots[spot], 120) > 60, $"the purchase notice's {spot} stands over the shop");
        }
        // The refusal for want of coins: its title and line drawn, in the player's language.
        foreach (var spot in new[] { "refusalTitle", "refusalMessage" })
        {
            Assert.True(PictureInk.Ink(pictures[11], probe.Spots[spot], 120) > 60, $"items-not-enough-coins-th.png: the {spot} is drawn");
            Assert.True(PictureInk.Ink(pictures[12], probe.Spots[spot], 120) > 60, $"items-not-enough-coins-en.png: the {spot} is drawn");
            Assert.True(PictureInk.Changed(pictures[11], pictures[12], probe.Spots[spot], 120) > 60, $"the refusal's {spot} follows the language");
        }
    }

    private static void CheckPictures(Texture[] pictures)
    {
        Assert.All(pictures, p => Assert.Equal((1280, 720), (p.Width, p.Height)));
        var (shop, selected, selectedEnglish, costume, material, popup) = (pictures[0], pictures[1], pictures[2], pictures[3], pictures[6], pictures[7]);
        // The shop: the long hair cha0001 may not wear sits under the dark lock, beside the light cell of the short hair.
        Assert.True(IsLight(At(shop, 333, 300)), "the short hair's cell is light");
        Assert.True(Brightness(At(shop, 477, 300)) < Brightness(At(shop, 333, 300)) - 0.3f, "the locked cell is darkened");
        // With nothing selected the buy button is dimmed; with an offer selected it is bright green.
        var buy = At(selected, 630, 676);
        Assert.True(buy.G > buy.R + 0.3f && buy.G > buy.B, $"the buy button is green: {buy}");
        Assert.True(Brightness(At(shop, 630, 676)) < Brightness(buy) - 0.1f, "the buy button is dimmed with nothing selected");
        // The selected offer's frame is lit in the sun colour; the popup's light card stands in the shop's right side.
        foreach (var picture in new[] { selected, selectedEnglish })
        {
            var frame = At(picture, 473, 457);
            Assert.True(frame.R > 0.8f && frame.B < 0.5f, $"the selected cell is lit: {frame}");
            Assert.True(IsLight(At(picture, 1230, 580)), "the popup's card is light");
        }
        Assert.False(IsLight(At(shop, 1230, 580)), "no popup before a tap");
        // The inventory: the Hair button lit, the owned hair's light cell, and an empty list on the Material tab.
        var hair = At(costume, 400, 200);
        Assert.True(hair.R > 0.8f && hair.B < 0.5f, $"the shown sub-category is lit: {hair}");
        Assert.True(IsLight(At(costume, 415, 430)), "the owned hair's cell is light");
        Assert.False(IsLight(At(material, 415, 430)), "the material tab lists nothing");
        // The hold's popup in its own layer: its light card on the right over the dimmed screen, the model left in view.
        Assert.True(IsLight(At(popup, 960, 600)), "the popup's card is light");
        Assert.True(Brightness(At(popup, 1200, 690)) < Brightness(At(costume, 1200, 690)) - 0.1f, "the screen is dimmed behind the popup");
    }

    private static Color At(Texture picture, int x, int y) => PictureColours.Average(picture, new System.Numerics.Vector3(x, y, 0));

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private static bool IsLight(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;

    /// <summary>Walks the road one step at a time: each step waits for its screen to settle, acts, and saves where asked.</summary>
    private sealed class Probe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 12000)
    {
        /// <summary>Where the checked lines stood on screen (picture coordinates, y down) when their pictures were taken.</summary>
        public Dictionary<string, (int X, int Y)> Spots { get; } = [];

        protected override IEnumerable<WindowStep> Steps() =>
            [
                .. NewGuest("shopper"),
                On("FillWallet", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => Pending = Wallet(g)),
                On("OpenShop", g => Pending is { IsCompleted: true }, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.IapShop)),
                On("SelectOffer", g => Find<TestingShopScene>() is { Setup.IsCompleted: true, ShopPanel.LastDisplay.IsCompleted: true } && Uncovered(g) && Since > 20, (g, d) =>
                {
                    Save(0);
                    d.Click(CellOf(Find<TestingShopScene>()!.ShopPanel!, "cup0002").GameObject);
                }),
                On("SaveSelectedOffer", g => g.ItemDetailManager is { IsShow: true, Panel.Filling.IsCompleted: true } && Since > 20, (g, d) =>
                {
                    Save(1);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("BuyOffer", g => Since > 20, (g, d) =>
                {
                    Save(2);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                    d.Click(g.ItemDetailManager.Panel!.ActionButton!.GameObject);
                }),
                // The notice closes by itself after a moment: saved as soon as it is fully open.
                On("SavePurchaseComplete", g => Find<TestingShopScene>() is { Purchase.IsCompleted: true }
                    && g.NotifyManager.Popup is { IsOpen: true, OuterGroup.Alpha: 1f, ContentGroup.Alpha: 1f, ScrollAreaSection.Alpha: 1f, Message.Value: TestingShopScene.PurchaseComplete }, (g, d) =>
                {
                    var popup = g.NotifyManager.Popup!;
                    foreach (var (name, line) in new[] { ("purchaseTitle", popup.Title!), ("purchaseMessage", popup.Message!) })
                    {
                        var centre = d.ScreenCenterOf(line.GameObject);
                        Spots[name] = ((int)centre.X, (int)centre.Y);
                    }

                    Save(10);
                }),
                On("PurchaseSettled", g => Find<TestingShopScene>() is { Purchase.IsCompleted: true } && !g.NotifyManager.Popup!.IsOpen, (g, d) => Pending = Wallet(g, 0)),
                // With the wallet emptied, the buy button says why it cannot buy, in Thai and then in English.
                On("BuyWithoutCoins", g => Pending is { IsCompleted: true } && Since > 10, (g, d) => d.Click(g.ItemDetailManager.Panel!.ActionButton!.GameObject)),
                On("SaveNotEnoughCoins", Refusing, (g, d) =>
                {
                    var popup = g.NotifyManager.Popup!;
                    foreach (var (name, line) in new[] { ("refusalTitle", popup.Title!), ("refusalMessage", popup.Message!) })
                    {
                        var centre = d.ScreenCenterOf(line.GameObject);
                        Spots[name] = ((int)centre.X, (int)centre.Y);
                    }

                    Save(11);
                    d.Click(popup.CloseButton!.GameObject);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("BuyWithoutCoinsInEnglish", g => !g.NotifyManager.Popup!.IsOpen && Since > 20, (g, d) => d.Click(g.ItemDetailManager.Panel!.ActionButton!.GameObject)),
                On("SaveNotEnoughCoinsInEnglish", Refusing, (g, d) =>
                {
                    Save(12);
                    d.Click(g.NotifyManager.Popup!.CloseButton!.GameObject);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                }),
                On("LeaveShop", g => !g.NotifyManager.Popup!.IsOpen && Since > 30, (g, d) => Find<TestingShopScene>()!.Header!.OnBackClicked()),
                On("OpenBag", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => d.Click(Find<MainGameScene>()!.BagButton!.GameObject)),
                On("SaveCostumeTab", g => Find<InventoryScene>() is { Setup.IsCompleted: true, InventoryPanel.LastDisplay.IsCompleted: true } && Uncovered(g) && Since > 20, (g, d) =>
                {
                    Save(3);
                    d.Click(Tabs()[1].GameObject);
                }),
                On("SaveAccessoryTab", g => Settled(), (g, d) =>
                {
                    Save(4);
                    d.Click(Tabs()[2].GameObject);
                }),
                On("SaveConsumeTab", g => Settled(), (g, d) =>
                {
                    Save(5);
                    d.Click(Tabs()[3].GameObject);
                }),
                On("SaveMaterialTab", g => Settled(), (g, d) =>
                {
                    Save(6);
                    d.Click(Tabs()[0].GameObject);
                }),
                On("HoldFirstItem", g => Settled(), (g, d) =>
                {
                    var cell = Find<InventoryScene>()!.InventoryPanel!.InventorySlotGUIList[0];
                    d.Press(d.ScreenCenterOf(cell.GameObject));
                    Pending = Frames.Delay(0.4f);
                }),
                On("ReleaseFirstItem", g => Pending is { IsCompleted: true }, (g, d) => d.Release(d.ScreenCenterOf(Find<InventoryScene>()!.InventoryPanel!.InventorySlotGUIList[0].GameObject))),
                On("ClosePopup", g => g.ItemDetailManager is { IsShow: true, Panel.Filling.IsCompleted: true } && Since > 20, (g, d) =>
                {
                    Save(7);
                    d.Click(g.ItemDetailManager.Panel!.CloseButton!.GameObject);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("HoldFirstItemInEnglish", g => !g.ItemDetailManager.IsShow && Since > 20, (g, d) =>
                {
                    Save(8);
                    var cell = Find<InventoryScene>()!.InventoryPanel!.InventorySlotGUIList[0];
                    d.Press(d.ScreenCenterOf(cell.GameObject));
                    Pending = Frames.Delay(0.4f);
                }),
                On("ReleaseFirstItemInEnglish", g => Pending is { IsCompleted: true }, (g, d) => d.Release(d.ScreenCenterOf(Find<InventoryScene>()!.InventoryPanel!.InventorySlotGUIList[0].GameObject))),
                On("SavePopupInEnglish", g => g.ItemDetailManager is { IsShow: true, Panel.Filling.IsCompleted: true } && Since > 20, (g, d) => Save(9)),
            ];

        private bool Settled() =>
            Since > 20 && Find<InventoryScene>()?.InventoryPanel is { LastCategoryBuild.IsCompleted: true, LastDisplay.IsCompleted: true };

        private IReadOnlyList<Tab> Tabs() => Find<InventoryScene>()!.InventoryPanel!.MainCategoryTabGroup!.Tabs;

        private static BaseInventorySlot CellOf(BaseInventoryPanel panel, string itemId) =>
            panel.InventorySlotGUIList.First(c => c.ItemPrototypeId == itemId);

        private bool Refusing(GameManager game) =>
            game.NotifyManager.Popup is { IsOpen: true, ContentGroup.Alpha: 1f, ScrollAreaSection.Alpha: 1f } popup
            && popup.Message!.Value == game.LocalizationManager.GetLocalization("notify_notenoughcurrency") && Since > 10;

        private static async Task Wallet(GameManager game, int coins = 5000)
        {
            await game.NakamaService.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = coins, Currency02 = coins == 0 ? 0 : 100, Currency03 = 0 });
            await game.NakamaService.FetchUserAccountAsync();
        }
    }
}
