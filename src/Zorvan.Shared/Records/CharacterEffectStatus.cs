/*
 * Adds the character-only effects to the inherited stumbling flag; a fresh record has nothing
 * running, so a player's RestartMatch ends every effect by replacing the record.
 */
namespace Zorvan.Shared;

/// <summary>Running effects on a character.</summary>
public class CharacterEffectStatus : EntityEffectStatus
{
    public bool IsDoubleJumping;
    public bool IsSpeedPad;
    public float CurrentDashGauge;
    public bool IsDashing;
    public float CurrentAngryGauge;
    public bool IsAngryDashing;
    public bool IsKnockback;
    public float SpringForce;
    public bool IsShield;
}
