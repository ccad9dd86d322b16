namespace Zorvan.Shared.Nakama;

/// <summary>One player level.</summary>
public class LevelPrototype
{
    public int Level;
    public string? IconId;
    /// <summary>Its Amount is the experience the level needs.</summary>
    public Resource ExpRequirement;
    public Resource Reward;
}
