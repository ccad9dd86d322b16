using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>Base of one item-effect state of a racer.</summary>
public abstract class EntityEffectStateController(Entity entity) : IBaseState<EntityEffectState>
{
    protected Entity Entity { get; } = entity;

    public abstract EntityEffectState State { get; }

    public abstract Task Enter();

    public abstract void Update();

    public abstract Task Exit();
}
