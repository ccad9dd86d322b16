/*
 * Keeps the input switch that Entity exposes through GetInputState and SetInputState; it stays
 * false until set, and Entity.Initialize supplies the owner.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>Base of an entity's control component: whether player input is accepted.</summary>
public class EntityControl : Behaviour
{
    public Entity? Entity { get; private set; }

    public bool Initialized { get; private set; }

    public bool InputState { get; private set; }

    /// <summary>
    /// Null before Initialize; on a ComponentEntity, reading it may add the effect component.
    /// </summary>
    public EntityEffect? EntityEffect => Entity?.Effect;

    public virtual void Initialize(Entity entity)
    {
        Entity = entity;
        Initialized = true;
    }

    public virtual void SetInputState(bool enable) => InputState = enable;

    public virtual void UpdateData()
    {
    }
}
