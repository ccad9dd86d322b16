namespace Zorvan.Shared.Nakama;

/// <summary>One player level.</summary>
public class LevelPrototype
{
    public int Level;
    public string? IconId;
    /// <summary>Its Amount is the experience of this level itself: what a player gathers in it to reach the next.</summary>
    public Resource ExpRequirement;
    public Resource Reward;
}
