using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// An item a player placed on the track: harmless for its first half second, then it trips the own racer that runs
/// into it (unless shielded, injured or just born) and reports the hit. Removing it cancels its activation wait.
/// </summary>
public class PlayerObstacleEntity : StructureEntity
{
    private CancellationTokenSource released = new();

    protected override bool ActsOnHit => true;

    public float StuntDuration { get; set; } = 1f;

    public float ActiveAfterSpawn { get; set; } = 0.5f;

    /// <summary>Radius of the trigger the item makes for itself when its object carries no collider.</summary>
    public float TriggerRadius { get; set; } = 0.6f;

    public bool IsActive { get; private set; }

    public InGameItemInstanceData? PlayerObstacleInstanceData => InstanceData as InGameItemInstanceData;

    /// <summary>Keeps the server's record and becomes active after the delay; a released item never does.</summary>
    public async Task ActiveEntity(InGameItemInstanceData data)
    {
        InstanceData = data ?? throw new ArgumentNullException(nameof(data));
        try
        {
            await Frames.Delay(ActiveAfterSpawn, cancellationToken: released.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        IsActive = true;
    }

    public override bool PlayerHit(PlayerEntity player)
    {
        if (!base.PlayerHit(player))
        {
            return false;
        }
        if (!player.IsSelf || !IsActive || player.EffectStatus is { IsShield: true } || IsProtected(player))
        {
            return false;
        }
        player.CharacterStateMachine.ChangeState(EntityState.Stumble, StuntDuration);
        if (PlayerObstacleInstanceData is { } record)
        {
            player.OnHitPlayerObstacleAsync(record).Forget("Reporting a placed item hit");
        }
        return true;
    }

    public virtual void PlayPlacedObstacle()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<ColliderComponent>() is null)
        {
            AddComponent<ColliderComponent>().Collider = new SphereCollider(TriggerRadius) { IsTrigger = true, Center = new System.Numerics.Vector3(0, TriggerRadius, 0) };
        }
    }

    protected override void Start()
    {
        base.Start();
        PlayPlacedObstacle();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        released = new CancellationTokenSource();
        IsActive = false;
    }

    protected override void OnDestroy()
    {
        released.Cancel();
        released.Dispose();
        base.OnDestroy();
    }
}
