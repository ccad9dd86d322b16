/*
 * Gives the names that CharacterGraphic hashes into the ids it uses to read and write a racer's
 * animator.
 */
namespace Zorvan.Client.Race;

/// <summary>The ten animator parameters every racer's animation carries, by name.</summary>
public static class CharacterParameters
{
    /// <summary>
    /// A share of top speed, not units per second: movement X 3 and Z 4 with a top speed of 5 gives
    /// 1.
    /// </summary>
    public const string PlanarSpeed = "planarSpeed";
    /// <summary>
    /// Takes the movement's Y unscaled, unlike the planar speed.
    /// </summary>
    public const string VerticalSpeed = "verticalSpeed";
    public const string IsGrounded = "isGrounded";
    public const string IsJumping = "isJumping";
    public const string IsDoubleJumping = "isDoubleJumping";
    public const string IsStumbling = "isStumbling";
    public const string IsIdleMood = "isIdleMood";
    public const string IsKnockback = "isKnockback";
    public const string IsWin = "isWin";
    public const string IsLose = "isLose";

    public static readonly string[] Floats = [PlanarSpeed, VerticalSpeed];

    public static readonly string[] Bools = [IsGrounded, IsJumping, IsDoubleJumping, IsStumbling, IsIdleMood, IsKnockback, IsWin, IsLose];
}
