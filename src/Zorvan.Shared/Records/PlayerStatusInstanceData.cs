/*
 * Groups a player's movement numbers, of which only the first four have starting values; the rest
 * are 0 until something sets them. PlayerInstanceData.RestartMatch leaves this record in place, so
 * changed values carry over into the next race.
 */
namespace Zorvan.Shared;

/// <summary>Movement tuning and stats of one player for this stay.</summary>
public class PlayerStatusInstanceData
{
    public float WalkSpeed = 2f;
    public float MaxJumpHeight = 3.9f;
    public float MaxJumpTime = 0.75f;
    public float FallMultiplier = 2f;
    public float MaxSpeed;
    public float Acceleration;
    public float Control;
    public float Dash;
    public float DashGauge;
    public float DashMultiplier;
    public float DashDuration;
    public float Angry;
    public float AngryGauge;
    public float AngryMultiplier;
    public float AngryDuration;
    public float RotationVariable;
    public float DashVariable;
}
