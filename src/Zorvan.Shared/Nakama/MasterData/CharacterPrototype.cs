namespace Zorvan.Shared.Nakama;

/// <summary>One playable character.</summary>
public class CharacterPrototype
{
    public string? Id;
    public Rarity Rarity;
    public Gender Gender;
    public Size Size;
    /// <summary>The base stats.</summary>
    public Status? Status;
    public AvailableInfo? Available;
}
