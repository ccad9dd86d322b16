/*
 * Holds one achievement tier as public fields, which System.Text.Json skips by default, so it must
 * go through NakamaJson, whose options set IncludeFields.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>One achievement tier, for the server's rules.</summary>
public class AchievementPrototype
{
    public string? NumberId;
    public string? AchievementId;
    public int Sub;
    public string? Condition;
    public int Tier;
    public string? CategoryId;
    public string? TrophyId;
    public string? Time;
    public string? Category;
    public string? Type;
    public string? RequestId;
    public int Amount;
    public string? FinalId;
    public List<Resource>? Rewards;
}
