/*
 * Sells an item from a shop to the calling player. Check refuses bad input before the transaction
 * opens; Run then looks up the shop, its offer and the item in turn, and works out the cost from
 * the item's purchase price. Every refusal comes before the first change to the player, so
 * currency and item change together or not at all.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"player_buy": the price comes from the item's master data, the offer from the shop's; the wallet must cover it.</summary>
public sealed class BuyItemCall(GameServices services) : GameCall<BuyItemRequest>(services)
{
    // A ceiling that keeps price times amount far from overflow.
    private const int MaxAmount = 999;

    public override string Id => NakamaConstant.Rpc.PlayerBuy;

    protected override void Check(BuyItemRequest request)
    {
        Required(request.ShopId, nameof(request.ShopId));
        Required(request.ItemId, nameof(request.ItemId));
        if (request.Amount is < 1 or > MaxAmount) throw ApiException.BadInput($"Amount must be between 1 and {MaxAmount}.");
    }

    protected override object Run(GameCallContext context, BuyItemRequest request)
    {
        var player = context.Player.RequireCreated();
        var master = context.Services.MasterData;
        var shop = master.Shops(context.Db).GetValueOrDefault(request.ShopId!);
        if (shop is null || !Availability.Open(shop.AvailableInfo, context.Now)) throw new ApiException(GrpcCode.NotFound, "Shop not found.");
        // The offer only proves that the shop sells the item now; its own fields do not set the
        // price.
        var offer = shop.Resources?.Values.FirstOrDefault(r => r.ItemId == request.ItemId);
        if (offer is null || !Availability.Open(offer.AvailableInfo, context.Now)) throw new ApiException(GrpcCode.NotFound, "Item not sold in this shop.");
        var item = master.Items(context.Db).GetValueOrDefault(request.ItemId!) ?? throw new ApiException(GrpcCode.NotFound, "Item not found.");
        var price = item.PurchasePrice;
        if (!ResourceGrant.IsCurrency(price) || price.Amount < 0) throw new ApiException(GrpcCode.FailedPrecondition, "Item has no price.");
        // The cast comes before the multiplication, so the product is computed in 64 bits. A price
        // of 250 for 3 units costs 750, which a balance of 749 cannot cover.
        long cost = (long)price.Amount * request.Amount;
        if (player.Balance(price.Id!) < cost) throw new ApiException(GrpcCode.FailedPrecondition, "Not enough currency.");
        player.AddCurrency(price.Id!, -cost);
        player.AddItem(request.ItemId!, request.Amount, context.Now);
        context.SavePlayer();
        return player.ToResponse();
    }
}
