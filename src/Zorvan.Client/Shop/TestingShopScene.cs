using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Shop;

/// <summary>
/// The item shop: every enabled offer of the master data's shops under one tab, the current character previewed,
/// and the purchase of the selected offer, one unit at a time, through the shop service. The server decides: a
/// refused purchase (not enough currency, an offer whose time is over) shows the reason and changes nothing.
/// </summary>
public class TestingShopScene : Behaviour
{
    public const string ShopTitle = "Shop";
    public const string PurchaseComplete = "Purchase Complete";
    public const float PurchaseCompleteSeconds = 1.25f;

    public RoomHeader? Header { get; set; }

    public TestingShopInvManager? TestingShopInvManager { get; set; }

    public RectTransform? InventoryParent { get; set; }

    public RectTransform? ItemDetailParent { get; set; }

    public string TestingShopInvPanelAddress { get; set; } = TestingShopInvPanel.ShopAddress;

    public AvatarModelDisplayController? AvatarModelDisplayController { get; set; }

    public TestingShopInvPanel? ShopPanel { get; private set; }

    public Task? Setup { get; private set; }

    public bool IsReady { get; private set; }

    /// <summary>The last purchase, for whoever waits for it.</summary>
    public Task? Purchase { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    /// <summary>Every enabled offer of every enabled shop, in table order; only the enabled flags are read.</summary>
    public InventoryInitializeData CreateInventoryInitializeData()
    {
        var offers = new List<ShopItemPrototype>();
        foreach (var shop in Game.GameDataManager.MasterDataContainer.ShopPrototypes?.Values ?? Enumerable.Empty<ShopPrototype>())
        {
            if (shop?.AvailableInfo is not { Enable: true } || shop.Resources is null)
            {
                continue;
            }

            foreach (var entry in shop.Resources.Values)
            {
                if (entry?.AvailableInfo is { Enable: true })
                {
                    offers.Add(entry);
                }
            }
        }

        return new InventoryInitializeData { ShopItemPrototypes = [.. offers], OverrideCategory = ItemMainCategory.Costume };
    }

    public async Task OnBuyAsync()
    {
        var game = Game;
        if (TestingShopInvManager?.SelectedSlotData is not { } offer)
        {
            return;
        }

        var task = game.ShopManager.BuyItem(offer, 1, OnPurchased, null);
        Purchase = task;
        await task;
    }

    public async Task OnBack()
    {
        var navigator = Game.SceneNavigator;
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    protected override void Awake()
    {
        if (GameManager.Instance is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = StartAsync();
            Setup.Forget("Item shop start");
        }
    }

    /// <summary>The popup placed inside the shop goes home before the shop's objects go.</summary>
    protected override void OnDestroy()
    {
        if (GameManager.Instance?.ItemDetailManager is { Panel: { } popup } details && ItemDetailParent.IsAlive()
            && popup.Transform.Parent == ItemDetailParent.Transform)
        {
            details.Hide().Forget("Hiding the shop's item detail");
        }
    }

    private void OnPurchased()
    {
        var game = Game;
        Header?.UpdateCurrency();
        game.NotifyManager.TimerSetNotifyMessageAsync(ShopTitle, PurchaseComplete, PurchaseCompleteSeconds).Forget("Purchase message");
    }

    private async Task StartAsync()
    {
        var game = Game;
        var navigator = game.SceneNavigator;
        try
        {
            Required(Header).Initialized("main_shop", null, null, null, null, null);
            var manager = Required(TestingShopInvManager);
            manager.Initialize(CreateInventoryInitializeData());
            manager.AddActionData(ItemMainCategory.Costume, OnBuyAsync, "buy");
            navigator.UpdateLoadingBar(Localize("load") + " data [1]...", 0.25f);
            ShopPanel = await AddressableManager.InstantiateComponentAsync<TestingShopInvPanel>(TestingShopInvPanelAddress, Required(InventoryParent))
                ?? throw new InvalidOperationException($"The grid template '{TestingShopInvPanelAddress}' carries no TestingShopInvPanel.");
            await ShopPanel.InitializeAsync(manager, ItemDetailParent);
            navigator.UpdateLoadingBar(Localize("load") + " data [2]...", 0.5f);
            await Required(AvatarModelDisplayController).LoadCurrentPlayer();
            navigator.UpdateLoadingBar(Localize("load") + " data [3]...", 0.75f);
            await navigator.LoadMainGameBackgroundSceneAsync();
            navigator.UpdateLoadingBar(Localize("load_complete"), 1);
            IsReady = true;
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The item shop could not start");
            game.NotifyManager.SetNotifyMessage(Localize("fail_head"), Localize("fail"), () => InventoryScene.ReturnToMainMenu(navigator));
        }

        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
        await navigator.FadeInAsync();
    }

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The item shop has no " + typeof(T).Name + ".");

    private static string Localize(string key) => Game.LocalizationManager.GetLocalization(key);
}
