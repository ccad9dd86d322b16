using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>An entity's motion or activity state machine: remembers the state it left, ignores a change to the state it is in.</summary>
public class EntityStateMachine : Behaviour
{
    private SerialTransitions<EntityState>? transitions;

    public Entity? Entity { get; private set; }

    public EntityState PreviousState { get; private set; } = EntityState.Idle;

    /// <summary>The current state, or the one the machine is moving to.</summary>
    public EntityState CurrentState => transitions?.Target
        ?? throw new InvalidOperationException("The state machine has not been started.");

    public bool IsStarted => transitions is not null;

    public virtual async Task Initialize(Entity entity, List<EntityStateController>? stateList)
    {
        if (stateList is null || stateList.Count == 0)
        {
            Log.Error("StateList is null or length = 0, please create it first by override Entity.CreateEntityStateList()");
            return;
        }

        Entity = entity;
        var started = new SerialTransitions<EntityState>(new StateManager<EntityState>([.. stateList]), GameObject.Name);
        await started.StartAsync();
        transitions = started;
    }

    public virtual void ChangeState(EntityState state)
    {
        if (transitions is null || state.Equals(CurrentState))
        {
            return;
        }

        PreviousState = CurrentState;
        transitions.Request(state);
    }

    public virtual void BackToPreviousState() => ChangeState(PreviousState);

    protected override void Update() => transitions?.Machine.Update();
}
