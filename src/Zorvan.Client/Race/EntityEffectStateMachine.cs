using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// One timed item-effect slot of a racer: a state entered with a duration is left for its return state when the
/// time runs out. A negative remaining time means untimed, which is what a slot is at creation and after expiry.
/// </summary>
public class EntityEffectStateMachine : Behaviour
{
    public const float Untimed = -1f;

    private SerialTransitions<EntityEffectState>? transitions;

    public Entity? Entity { get; private set; }

    /// <summary>Seconds left in the current timed state; negative when it is not timed.</summary>
    public float StateDuration { get; private set; } = Untimed;

    /// <summary>The full duration the current timed state was entered with.</summary>
    public float MaxDuration { get; private set; }

    public EntityEffectState PreviousState { get; private set; } = EntityEffectState.Unknown;

    public EntityEffectState DefaultState { get; private set; }

    public EntityEffectState ReturnState { get; private set; } = EntityEffectState.Unknown;

    public bool IsStarted => transitions is not null;

    public EntityEffectState CurrentEffectState => transitions?.Target
        ?? throw new InvalidOperationException("The effect machine has not been started.");

    public virtual async Task InitializeAsync(Entity entity, List<EntityEffectStateController>? stateList)
    {
        if (stateList is null || stateList.Count == 0)
        {
            return;
        }

        Entity = entity;
        var started = new SerialTransitions<EntityEffectState>(new StateManager<EntityEffectState>([.. stateList]), GameObject.Name);
        await started.StartAsync();
        transitions = started;
        DefaultState = CurrentEffectState;
    }

    public virtual Task ChangeStateDuration(EntityEffectState state, float duration, EntityEffectState returnState)
    {
        if (transitions is null || state == CurrentEffectState)
        {
            return Task.CompletedTask;
        }

        PreviousState = CurrentEffectState;
        ReturnState = returnState;
        transitions.Request(state);
        StateDuration = duration;
        MaxDuration = duration;
        return Task.CompletedTask;
    }

    public virtual void ChangeState(EntityEffectState state)
    {
        if (transitions is null || state == CurrentEffectState)
        {
            return;
        }

        PreviousState = CurrentEffectState;
        transitions.Request(state);
    }

    public virtual void BackToPreviousState() => ChangeState(PreviousState);

    public virtual void BackToDefaultState() => ChangeState(DefaultState);

    public void AddTime(float timeAdd)
    {
        StateDuration += timeAdd;
        MaxDuration += timeAdd;
    }

    public void SetTime(float timeSet) => StateDuration = timeSet;

    protected override void Update()
    {
        if (transitions is null)
        {
            return;
        }

        transitions.Machine.Update();
        if (StateDuration < 0)
        {
            return;
        }

        StateDuration -= Time.DeltaTime;
        if (StateDuration > 0)
        {
            return;
        }

        StateDuration = Untimed;
        if (ReturnState != CurrentEffectState)
        {
            PreviousState = CurrentEffectState;
            transitions.Request(ReturnState);
        }
    }
}
