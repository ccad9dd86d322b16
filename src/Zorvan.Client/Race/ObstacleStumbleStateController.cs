using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>An obstacle in the server's cooldown: its collider is off, so the racers' casts cannot find it, and it says so in its effect flags.</summary>
public sealed class ObstacleStumbleStateController(Entity entity) : EntityStateController(entity)
{
    public override EntityState State => EntityState.Stumble;

    public StructureControl? ObstacleControl => Entity.Control as StructureControl;

    public StructureEffect? StructureEffect => Entity.Effect as StructureEffect;

    public override Task Enter()
    {
        if (ObstacleControl?.Collider is { } collider)
        {
            collider.Enabled = false;
        }
        Status().IsStumbling = true;
        return Task.CompletedTask;
    }

    public override void Update()
    {
    }

    public override Task Exit()
    {
        Status().IsStumbling = false;
        if (ObstacleControl?.Collider is { } collider)
        {
            collider.Enabled = true;
        }
        return Task.CompletedTask;
    }

    // The effect component always holds a status (a record without one leaves the last in place).
    private StructureEffectStatus Status() => StructureEffect?.StructureEffectStatus ?? new StructureEffectStatus();
}
