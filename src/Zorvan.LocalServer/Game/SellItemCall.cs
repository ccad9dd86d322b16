/*
 * Trades part or all of an owned stack for currency, taking the price from the master data and not
 * from the request. Run makes its refusals before it changes the player, so a refused sale leaves
 * wallet and items as they were, and it saves once both changes are made.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"player_sell": an owned item for its sell price; a sold-out item leaves the characters that wore it.</summary>
public sealed class SellItemCall(GameServices services) : GameCall<SellItemRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerSell;

    protected override void Check(SellItemRequest request)
    {
        Required(request.InstanceId, nameof(request.InstanceId));
        if (request.Amount < 1) throw ApiException.BadInput("Amount must be at least 1.");
    }

    protected override object Run(GameCallContext context, SellItemRequest request)
    {
        var player = context.Player.RequireCreated();
        var owned = player.RequireItem(request.InstanceId, request.ItemId);
        if (owned.Amount < request.Amount) throw new ApiException(GrpcCode.FailedPrecondition, "Not enough items to sell.");
        var prototype = context.Services.MasterData.Items(context.Db).GetValueOrDefault(owned.ItemId ?? "");
        if (prototype is null || !ResourceGrant.IsCurrency(prototype.SellPrice) || prototype.SellPrice.Amount < 0)
            throw new ApiException(GrpcCode.FailedPrecondition, "Item cannot be sold.");
        player.RemoveItem(owned, request.Amount);
        // The cast comes before the multiplication so the product is computed as a long: 50,000
        // pieces at 50,000 each give 2,500,000,000, more than an int holds.
        player.AddCurrency(prototype.SellPrice.Id!, (long)prototype.SellPrice.Amount * request.Amount);
        context.SavePlayer();
        return player.ToResponse();
    }
}
