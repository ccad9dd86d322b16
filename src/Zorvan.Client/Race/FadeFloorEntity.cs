using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>A floor whose tiles the server drops while racers stand on it.</summary>
public class FadeFloorEntity : TrackEntity
{
    /// <summary>The authored index, which becomes the record's id.</summary>
    public int Index { get; set; }

    /// <summary>Tiles the server drops at once.</summary>
    public int DropAmount { get; set; } = 1;

    /// <summary>Number of tiles of the floor.</summary>
    public int TileCount { get; set; }

    public FadeFloorInstanceData? Data => InstanceData as FadeFloorInstanceData;

    public override Task Initialize(EntityInstanceData? entityInstanceData) =>
        base.Initialize(new FadeFloorInstanceData
        {
            Id = Index, Name = GameObject.Name, AllFadedTileAmount = TileCount, MaxFadedTileAmount = DropAmount,
        });

    public void ReceiveData(FadeFloorInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InstanceData = data;
    }

    /// <summary>Activates the floor for the chosen tiles; indices past the floor's tiles are skipped.</summary>
    public void ActiveFloorFade(int[]? tileIndices)
    {
        if (tileIndices is null || !tileIndices.Any(index => index >= 0 && index < TileCount))
        {
            return;
        }

        StateMachine.ChangeState(EntityState.Activated);
    }

    public void ResetFloorFade() => StateMachine.ChangeState(EntityState.Idle);

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Activated];
}
