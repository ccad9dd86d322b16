/*
 * Keeps movement, buttons and outcome flags together; a fresh record is not all zero, because both
 * release flags start true.
 */
using System.Numerics;

namespace Zorvan.Shared;

/// <summary>A player's control state.</summary>
public class InputData
{
    public Vector3 CurrentMovement;
    public bool IsMovementPressed;
    public Vector2 CurrentMovementInput;
    public bool IsJumpPressed;
    /// <summary>
    /// Starts true to agree with IsJumpPressed being false, so a new or restarted player counts as
    /// having let go of the button.
    /// </summary>
    public bool IsJumpReleased = true;
    public bool IsJumping;
    public float CoyoteTime;
    public bool IsDashPressed;
    public bool IsAngryPressed;
    public bool IsUseItemPressed;
    public bool IsUseItemReleased = true;
    public bool IsWin;
    public bool IsLose;
}
