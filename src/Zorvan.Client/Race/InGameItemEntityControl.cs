using Zorvan.Engine.Physics;

namespace Zorvan.Client.Race;

/// <summary>An item box's control component: the collider its cooldown switches off.</summary>
public class InGameItemEntityControl : EntityControl
{
    public ColliderComponent? Collider { get; private set; }

    public override void Initialize(Entity entity)
    {
        base.Initialize(entity);
        Collider = entity.GetComponent<ColliderComponent>();
    }
}
