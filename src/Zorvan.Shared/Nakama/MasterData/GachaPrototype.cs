/*
 * Ties a gacha's price to its prizes; Cost and Ticket are structs, so an absent key leaves Amount
 * 0.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>One gacha.</summary>
public class GachaPrototype
{
    public string? GachaId;
    public GachaFeature Feature;
    public Resource Cost;
    public Resource Ticket;
    public List<GachaReward>? Rewards;
    public AvailableInfo? AvailableInfo;
}
