using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// Checks a price against the wallet and buys or sells one entry through the server, applying the answer to the
/// save. The client's check is only a courtesy: the server checks price times amount and decides.
/// </summary>
public class ShopManager
{
    private readonly ItemServices? services;

    public ShopManager()
    {
    }

    public ShopManager(ItemServices services)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
    }

    private ItemServices Services => services ?? throw new InvalidOperationException("This shop has no server to call");

    /// <summary>A currency price is met by the wallet's amount; any other price counts -1 held.</summary>
    public bool IsPlayerHaveEnoughCurrency(Resource resource)
    {
        var isCurrency = string.Equals(resource.Type, CurrencyConstant.Currency, StringComparison.Ordinal)
            && string.Equals(resource.Category, CurrencyConstant.Currency, StringComparison.Ordinal);
        long held = isCurrency ? Services.Backend.UserData.GetCurrency(resource.Id ?? string.Empty) : -1;
        return held >= resource.Amount;
    }

    public async Task BuyItem(InventorySlotData item, int amount, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!IsPlayerHaveEnoughCurrency(item.ItemPrototype.PurchasePrice))
        {
            var localization = Services.Localization;
            Services.Notify.SetNotifyMessage(localization.GetLocalization("main_shop"), localization.GetLocalization("notify_notenoughcurrency"));
            onFail?.Invoke();
            return;
        }

        if (await OnBuy(item, amount))
        {
            onSuccess?.Invoke();
        }
        else
        {
            onFail?.Invoke();
        }
    }

    /// <summary>The server part of a purchase; true when the server accepted it. Failures are shown, never thrown.</summary>
    public Task<bool> OnBuy(InventorySlotData item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        var request = new BuyItemRequest { ShopId = item.ShopId, ItemId = item.ItemPrototypeId, Amount = amount };
        return CallAsync(NakamaConstant.Rpc.PlayerBuy, () => Services.Backend.RpcBuyItem(request));
    }

    public async Task SellItem(InventorySlotData item, int amount) => await OnSell(item, amount);

    public Task<bool> OnSell(InventorySlotData item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        var request = new SellItemRequest { InstanceId = item.InstanceId, ItemId = item.ItemPrototypeId, Amount = amount };
        return CallAsync(NakamaConstant.Rpc.PlayerSell, () => Services.Backend.RpcSellItem(request));
    }

    public ShopPrototype? GetShopPrototype(string shopId) => Services.GameData.GetShopPrototype(shopId);

    /// <summary>
    /// Spinner, call, answer applied. A refusal shows the server's reason; an unreadable answer shows the
    /// failure popup. After any failure or a faulty answer the player's record and wallet are read again, so the
    /// save never keeps a wallet or items the server does not hold.
    /// </summary>
    private async Task<bool> CallAsync(string rpcId, Func<Task<CommonResponse?>> call)
    {
        var navigator = Services.Navigator;
        var token = await navigator.ShowSmallLoadingAsync();
        try
        {
            var response = ItemAnswers.Clean(rpcId, await call(), Services.GameData, out var faulty);
            Services.Save.ReceiveCommonResponse(response);
            if (faulty)
            {
                await ReadAgainLogged(rpcId + " answered with bad records");
            }

            return true;
        }
        catch (Exception exception)
        {
            if (ItemAnswers.IsUnreadable(exception))
            {
                PlatformLog.Error($"{rpcId}: the answer cannot be read: {exception.Message}");
                Services.Notify.NotifyError(Services.Localization.GetLocalization("fail_head"), exception);
            }
            else
            {
                Services.Notify.NotifyError(exception);
            }

            await ReadAgainLogged(rpcId + " failed");
            return false;
        }
        finally
        {
            navigator.CloseSmallLoading(token);
        }
    }

    private async Task ReadAgainLogged(string why)
    {
        try
        {
            await ItemAnswers.ReadAgainAsync(Services, why);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "Reading the player again failed");
        }
    }
}
