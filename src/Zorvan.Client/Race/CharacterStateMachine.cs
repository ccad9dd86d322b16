using System.Numerics;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's motion states (Movement, Stumble, KnockBack) with what the last hit asked for: its duration and, for a
/// knockback, its direction and launch (x the vertical speed, y the forward speed).
/// </summary>
public class CharacterStateMachine : EntityStateMachine
{
    /// <summary>Seconds of the last stumble or knockback; -1 once the racer is back in Movement.</summary>
    public float StateDuration { get; set; } = -1;

    public KnockbackDirectionEnum KnockbackDirectionEnum { get; set; }

    public Vector2 MovementForce { get; set; }

    /// <summary>A change to the current state keeps the state running but still takes the new duration.</summary>
    public void ChangeState(EntityState state, float duration)
    {
        StateDuration = duration;
        ChangeState(state);
    }

    public void ChangeStateToKnockback(KnockbackDirectionEnum direction, float duration, Vector2 force)
    {
        KnockbackDirectionEnum = direction;
        StateDuration = duration;
        MovementForce = force;
        ChangeState(EntityState.KnockBack);
    }
}
