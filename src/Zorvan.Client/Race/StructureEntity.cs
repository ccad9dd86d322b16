using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>A track obstacle: registered by its object's name, cooled down by the server after it hits a racer.</summary>
public class StructureEntity : TrackEntity
{
    public ObstacleInstanceData? Data => InstanceData as ObstacleInstanceData;

    /// <summary>Springs act on a racer that lands on them (the hit detector's feet check), never on one running into them.</summary>
    public virtual bool ActsWhenLandedOn => false;

    /// <summary>Builds its own record from the object's name; the argument is not read.</summary>
    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var record = new ObstacleInstanceData { Name = GameObject.Name };
        await base.Initialize(record);
        Effect.ReceiveUpdate(record.EffectStatus ?? new StructureEffectStatus());
    }

    public void ReceiveData(ObstacleInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InstanceData = data;
        if (data.EffectStatus is { } effects)
        {
            Effect.ReceiveUpdate(effects);
        }
    }

    public void CoolDownStart() => StateMachine.ChangeState(EntityState.Stumble);

    public void CooldownEnd() => StateMachine.ChangeState(EntityState.Idle);

    /// <summary>The hit detector found the own racer touching this obstacle: the server decides the cooldown.</summary>
    public void OnHitPlayer(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.GamingHubClient is { } client && StateMachine.IsStarted && StateMachine.CurrentState == EntityState.Idle)
        {
            client.HitObstacleAsync(this).Forget("Reporting a hit on " + GameObject.Name);
        }
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Stumble];
}
