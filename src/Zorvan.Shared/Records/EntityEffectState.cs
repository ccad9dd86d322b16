namespace Zorvan.Shared;

/// <summary>An item effect on a character; <see cref="None"/> means no effect.</summary>
public enum EntityEffectState
{
    Unknown = 0,
    None = 1,
    AngryPotion = 2,
    DashPotion = 3,
    ShieldPotion = 4,
    Masked = 5,
}
