namespace Zorvan.Shared.Nakama;

/// <summary>An item's skill, for the server's rules.</summary>
public struct ItemSkillPrototype
{
    public string? ValueType;
    public float Value;
}
