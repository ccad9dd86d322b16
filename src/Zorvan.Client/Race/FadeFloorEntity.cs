using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A floor of tiles the server drops (or, as a spike floor, spikes it raises) while racers stand on it: the device
/// reports its own racer stepping on and off, and plays the tiles the server chooses, in the order it chooses them.
/// </summary>
public class FadeFloorEntity : PlayerTriggeredEntity
{
    /// <summary>The authored index, which becomes the record's id.</summary>
    public int Index { get; set; }

    /// <summary>Tiles the server drops at once.</summary>
    public int DropAmount { get; set; } = 2;

    /// <summary>One collider a tile, in tile order; each tile's moving part is its collider's parent.</summary>
    public IReadOnlyList<ColliderComponent> FloorTilesCollider { get; set; } = [];

    public BaseObstacleAnimation? ObstacleAnimation { get; set; }

    public EntityType EntityType { get; set; } = EntityType.FadeFloor;

    public int TileCount => FloorTilesCollider.Count;

    public FadeFloorInstanceData? Data => InstanceData as FadeFloorInstanceData;

    public const string TilesName = "Tiles";

    protected override void Awake()
    {
        base.Awake();
        if (FloorTilesCollider.Count == 0 && Transform.Find(TilesName) is { } tiles)
        {
            FloorTilesCollider = [.. tiles.Children.Select(tile => tile.GameObject.GetComponentInChildren<ColliderComponent>(includeInactive: true)).OfType<ColliderComponent>()];
        }
        ObstacleAnimation ??= GetComponent<BaseObstacleAnimation>();
    }

    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        await base.Initialize(new FadeFloorInstanceData
        {
            Id = Index, Name = GameObject.Name, AllFadedTileAmount = TileCount, MaxFadedTileAmount = DropAmount,
        });
        SetCollisionAction(PlayerEnter, PlayerExit);
    }

    public void ReceiveData(FadeFloorInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InstanceData = data;
        if (data.EffectStatus is { } status)
        {
            PlayerTriggeredEffect?.ReceiveUpdate(status);
        }
    }

    /// <summary>
    /// Starts the chosen tiles in the order given: sinking tiles one after another (each after the animation's start
    /// delay), spikes all at once. An index past the tiles ends the walk; a negative one is skipped.
    /// </summary>
    public void ActiveFloorFade(int[]? chosenFadedTilesIndex) => ActivateAsync(chosenFadedTilesIndex).Forget("Floor " + GameObject.Name);

    public void ResetFloorFade()
    {
        StateMachine.ChangeState(EntityState.Idle);
        foreach (var tile in FloorTilesCollider)
        {
            if (Pivot(tile) is not { } pivot)
            {
                continue;
            }
            switch (EntityType, ObstacleAnimation)
            {
                case (EntityType.FadeFloor, FadeFloorAnimation fade):
                    fade.FinishTween(pivot);
                    break;
                case (EntityType.Spike, SpikeAnimation spike):
                    spike.FinishTween(pivot);
                    break;
            }
        }
    }

    private async Task ActivateAsync(int[]? indices)
    {
        foreach (var index in indices ?? [])
        {
            if (index >= TileCount)
            {
                Log.Warning($"Floor '{GameObject.Name}': tile {index} is past its {TileCount} tiles; the rest are skipped.");
                return;
            }
            if (index < 0)
            {
                Log.Warning($"Floor '{GameObject.Name}': tile index {index} is negative; skipped.");
                continue;
            }
            StateMachine.ChangeState(EntityState.Activated);
            if (Pivot(FloorTilesCollider[index]) is not { } pivot)
            {
                continue;
            }
            switch (EntityType, ObstacleAnimation)
            {
                case (EntityType.FadeFloor, FadeFloorAnimation fade):
                    await fade.Initialize(pivot);
                    break;
                case (EntityType.Spike, SpikeAnimation spike):
                    spike.Initialize(pivot);
                    break;
            }
        }
    }

    private void PlayerEnter(PlayerEntity player)
    {
        if (GamingNetworkManager is { } network && Data is { } data)
        {
            network.SentPlayerEnterTriggerableEntity(player.GetData(), data);
        }
    }

    private void PlayerExit(PlayerEntity player)
    {
        if (GamingNetworkManager is { } network && Data is { } data)
        {
            network.SentPlayerExitTriggerableEntity(player.GetData(), data);
        }
    }

    private static Transform? Pivot(ColliderComponent? tile) => tile.IsAlive() ? tile!.Transform.Parent ?? tile.Transform : null;
}
