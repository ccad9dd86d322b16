namespace Zorvan.Shared;

/// <summary>Whether a player-triggered object's effect is running.</summary>
public class PlayerTriggeredEffectStatus
{
    public bool IsActive;
}
