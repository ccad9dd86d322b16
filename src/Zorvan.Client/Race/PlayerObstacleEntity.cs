using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>An item a player placed on the track; it becomes dangerous after its activation delay.</summary>
public class PlayerObstacleEntity : TrackEntity
{
    public float ActivationDelay { get; set; } = 0.5f;

    public bool IsActive { get; private set; }

    public InGameItemInstanceData? Data => InstanceData as InGameItemInstanceData;

    public async Task ActiveEntity(InGameItemInstanceData data)
    {
        InstanceData = data ?? throw new ArgumentNullException(nameof(data));
        await Frames.Delay(ActivationDelay, ignoreTimeScale: false);
        IsActive = true;
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Activated];
}
