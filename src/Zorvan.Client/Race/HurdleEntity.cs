using Zorvan.Engine;
namespace Zorvan.Client.Race;

/// <summary>A hurdle: a racer running into it stumbles for half a second, loses a dash and gains anger; every hit is reported.</summary>
public class HurdleEntity : StructureEntity
{
    public const float stumbleDuration = 0.5f;

    protected override bool ActsOnHit => true;

    protected override void Awake()
    {
        if (GetComponent<EntityGraphic>() is null)
        {
            AddComponent<HurdleGraphic>();
        }
        base.Awake();
    }

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player) || IsProtected(player))
        {
            return false;
        }
        CameraControl?.Shake(0.5f, 0.3f);
        var control = player.CharacterControl;
        var machine = player.CharacterStateMachine;
        // An angry dash runs through, and a racer already down is not tripped again; the hit still counts.
        if (!control.isAngryDashing && machine.CurrentState == EntityState.Movement)
        {
            machine.ChangeState(EntityState.Stumble, stumbleDuration);
            control.DeductedDashGauge();
            control.AddAngryGauge();
        }
        player.OnHitObstacleAsync(this).Forget("Reporting a hurdle hit");
        PlayHitSound(StructureSounds.HitHurdle);
        return true;
    }
}
