using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>An item a player fired: it flies along its facing at the record's speed.</summary>
public class PlayerFiredEntity : TrackEntity
{
    public float Speed { get; private set; }

    public string? OwnerId { get; private set; }

    public PlayerEntity? LocalPlayer { get; private set; }

    public InGameItemInstanceData? Data => InstanceData as InGameItemInstanceData;

    public Task ActiveEntity(InGameItemInstanceData data, string? ownerId, PlayerEntity? player)
    {
        InstanceData = data ?? throw new ArgumentNullException(nameof(data));
        OwnerId = ownerId;
        LocalPlayer = player;
        Speed = data.Speed;
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        base.Update();
        if (Speed != 0)
        {
            Transform.Position += Transform.Forward * Speed * Zorvan.Engine.Time.DeltaTime;
        }
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Activated];
}
