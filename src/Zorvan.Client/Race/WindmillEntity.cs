using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// A windmill and its kin (thorns, the zombie girl, the vase, axes and coffins): a racer it catches is knocked back
/// for a second with the obstacle's direction and force, loses a dash and gains anger; an angry dash only shakes.
/// </summary>
public class WindmillEntity : StructureEntity
{
    public const float knockbackDuration = 1.0f;

    protected override bool ActsOnHit => true;

    public KnockbackDirectionEnum KnockbackDirection { get; set; } = KnockbackDirectionEnum.Backward;

    /// <summary>y is the launch's vertical speed, z its speed along the knockback's direction.</summary>
    public Vector3 KnockbackForce { get; set; } = new(0, 2, 10);

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player) || IsProtected(player))
        {
            return false;
        }
        CameraControl?.Shake(0.5f, 0.3f);
        var control = player.CharacterControl;
        if (control.isAngryDashing)
        {
            return true;
        }
        player.CharacterStateMachine.ChangeStateToKnockback(KnockbackDirection, knockbackDuration, new Vector2(KnockbackForce.Y, KnockbackForce.Z));
        control.DeductedDashGauge();
        control.AddAngryGauge();
        player.OnHitObstacleAsync(this).Forget("Reporting a windmill hit");
        PlayHitSound(StructureSounds.HitWindmill);
        return true;
    }
}
