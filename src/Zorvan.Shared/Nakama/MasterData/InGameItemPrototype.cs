namespace Zorvan.Shared.Nakama;

/// <summary>One item picked up in a race.</summary>
public class InGameItemPrototype
{
    public string? Id;
    public IngameItemSkillPrototype Skill;
    public float Chance;
    public AvailableInfo? AvailableInfo;
}
