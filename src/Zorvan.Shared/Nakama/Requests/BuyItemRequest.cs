/*
 * Carries one purchase; an Amount left unset is sent as 0.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_buy".</summary>
public class BuyItemRequest
{
    public string? ShopId;
    public string? ItemId;
    public int Amount;
}
