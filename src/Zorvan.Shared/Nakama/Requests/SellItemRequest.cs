/*
 * Carries one sale as an item instance id, an item id and an amount; a fresh request has null ids
 * and amount 0.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "player_sell".</summary>
public class SellItemRequest
{
    public string? InstanceId;
    public string? ItemId;
    public int Amount;
}
