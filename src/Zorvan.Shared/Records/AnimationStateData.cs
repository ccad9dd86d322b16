/*
 * Holds one numeric and flag snapshot of an animation; players and obstacles each start with their
 * own, at rest, and a player's RestartMatch swaps in a new one.
 */
namespace Zorvan.Shared;

/// <summary>Animation parameters mirrored to other clients.</summary>
public class AnimationStateData
{
    public float PlanarSpeed;
    public float VerticalSpeed;
    public bool IsGrounded;
    public bool IsJumping;
    public bool IsStumbling;
    public bool IsLanding;
    public bool IsDoubleJumping;
    public bool IsKnockback;
    public bool IsWin;
    public bool IsLose;
}
