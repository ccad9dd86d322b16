/*
 * Keeps the owning entity, null until Initialize runs, and a VfxManager that may be absent, so
 * check both.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>Base of an entity's particle-effect component.</summary>
public class EntityVfx : Behaviour
{
    public Entity? Entity { get; private set; }

    [Service(Required = false)]
    public VfxManager? VfxManager { get; set; }

    public virtual void Initialize(Entity entity) => Entity = entity;
}
