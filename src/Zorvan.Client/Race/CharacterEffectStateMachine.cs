using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>One of a racer's five item-effect slots: a timed effect that returns to None when its time runs out.</summary>
public class CharacterEffectStateMachine : EntityEffectStateMachine
{
    public int MachineIndex { get; set; }

    public bool IsActive => IsStarted && CurrentEffectState != EntityEffectState.None;

    public float DurationMax => MaxDuration;

    public float DurationLeft => StateDuration;

    public async Task InitializeAsync(Entity entity, List<EntityEffectStateController> stateList, int index)
    {
        await InitializeAsync(entity, stateList);
        MachineIndex = index;
    }

    /// <summary>Enters the effect for <paramref name="duration"/> seconds; a negative duration enters it untimed.</summary>
    public void ChangeState(EntityEffectState state, float duration, EntityEffectState returnState)
    {
        if (duration < 0)
        {
            ChangeState(state);
            return;
        }

        ChangeStateDuration(state, duration, returnState).Forget("Effect slot " + MachineIndex);
    }
}
