namespace Zorvan.Shared.Nakama;

/// <summary>A race item's effect, for the server's rules.</summary>
public struct IngameItemSkillPrototype
{
    public string? ValueType;
    public float Value;
    public float DurationSec;
}
