using Zorvan.Engine.Physics;

namespace Zorvan.Client.Race;

/// <summary>A track obstacle's control component: the collider the cooldown switches off.</summary>
public class StructureControl : EntityControl
{
    public ColliderComponent? Collider { get; private set; }

    public override void Initialize(Entity entity)
    {
        base.Initialize(entity);
        Collider = entity.GetComponent<ColliderComponent>();
    }
}
