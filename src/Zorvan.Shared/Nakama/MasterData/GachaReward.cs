/*
 * Pairs a prize with its draw data; Resource is a struct and never null, unlike Condition.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>One prize of a gacha.</summary>
public class GachaReward
{
    public string? Id;
    public float Rate;
    public int Guarantee;
    public Resource Resource;
    public Condition? Condition;
    public AvailableInfo? AvailableInfo;
}
