/*
 * Concrete states supply enter, update and exit work for one entity; EntityStateMachine passes a
 * list of them to its StateManager.
 */
namespace Zorvan.Client.Race;

/// <summary>Base of one entity state.</summary>
public abstract class EntityStateController(Entity entity) : IBaseState<EntityState>
{
    protected Entity Entity { get; } = entity;

    public abstract EntityState State { get; }

    public abstract Task Enter();

    public abstract void Update();

    public abstract Task Exit();
}
