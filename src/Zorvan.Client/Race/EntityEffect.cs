using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>Base of an entity's effect-state component: the effect flags the server or the device set.</summary>
public abstract class EntityEffect : Behaviour
{
    public Entity? Entity { get; private set; }

    public EntityEffectStatus EntityEffectStatus { get; protected set; } = new();

    public virtual void Initialize(Entity entity) => Entity = entity;

    /// <summary>Applies effect flags received from the server or produced locally.</summary>
    public abstract void ReceiveUpdate(EntityEffectStatus status);
}
