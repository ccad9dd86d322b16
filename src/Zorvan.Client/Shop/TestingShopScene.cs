using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Shop;

/// <summary>
/// The item shop: every enabled offer of the master data's shops under one tab, the current character previewed,
/// and the purchase of the selected offer, one unit at a time, through the shop service. The server decides: a
/// refused purchase (not enough currency, an offer whose time is over) shows the reason and changes nothing.
/// </summary>
public class TestingShopScene : GameScreen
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

    /// <summary>The last purchase, for whoever waits for it.</summary>
    public Task? Purchase { get; private set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public ItemDetailManager ItemDetailManager { get; set; } = null!;

    [Service]
    public ShopManager ShopManager { get; set; } = null!;

    protected override string ScreenName => "item shop";

    /// <summary>Every enabled offer of every enabled shop, in table order; only the enabled flags are read.</summary>
    public InventoryInitializeData CreateInventoryInitializeData()
    {
        var offers = new List<ShopItemPrototype>();
        foreach (var shop in GameDataManager.MasterDataContainer.ShopPrototypes?.Values ?? Enumerable.Empty<ShopPrototype>())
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
        if (TestingShopInvManager?.SelectedSlotData is not { } offer)
        {
            return;
        }

        var task = ShopManager.BuyItem(offer, 1, OnPurchased, null);
        Purchase = task;
        await task;
    }

    public async Task OnBack()
    {
        var navigator = Navigator;
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    /// <summary>The popup placed inside the shop goes home before the shop's objects go.</summary>
    protected override void OnDestroy()
    {
        if (ItemDetailManager is { Panel: { } popup } details && ItemDetailParent.IsAlive()
            && popup.Transform.Parent == ItemDetailParent.Transform)
        {
            details.Hide().Forget("Hiding the shop's item detail");
        }
    }

    private void OnPurchased()
    {
        Header?.UpdateCurrency();
        Notify.TimerSetNotifyMessageAsync(ShopTitle, PurchaseComplete, PurchaseCompleteSeconds).Forget("Purchase message");
    }

    protected override async Task SetUpAsync()
    {
        Required(Header).Initialized("main_shop", null, null, null, null, null);
        var manager = Required(TestingShopInvManager);
        manager.Initialize(CreateInventoryInitializeData());
        manager.AddActionData(ItemMainCategory.Costume, OnBuyAsync, "buy");
        ShowLoadingStep("load", 1, 0.25f);
        ShopPanel = await AddressableManager.InstantiateComponentAsync<TestingShopInvPanel>(TestingShopInvPanelAddress, Required(InventoryParent))
            ?? throw new InvalidOperationException($"The grid template '{TestingShopInvPanelAddress}' carries no TestingShopInvPanel.");
        await ShopPanel.InitializeAsync(manager, ItemDetailParent);
        ShowLoadingStep("load", 2, 0.5f);
        await Required(AvatarModelDisplayController).LoadCurrentPlayer();
        ShowLoadingStep("load", 3, 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete"), 1);
    }

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The item shop has no " + typeof(T).Name + ".");
}
