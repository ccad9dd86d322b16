using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>A racer, local or remote: its player's record drives its name, pose, stats, animation and effects.</summary>
public abstract class CharacterEntity : ComponentEntity
{
    public PlayerInstanceData? PlayerData => InstanceData as PlayerInstanceData;

    public LapData? LapData => PlayerData?.LapData;

    /// <summary>Handed the id of a race item the racer was granted; the manager exposes it as its own event.</summary>
    public Action<string>? GetInGameItem { get; set; }

    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var player = entityInstanceData as PlayerInstanceData
            ?? throw new ArgumentException("A racer starts from a player record.", nameof(entityInstanceData));
        await base.Initialize(player);
        ReceiveData(player);
        Graphic.Initialize(player.NakamaId ?? string.Empty, this);
        await Graphic.LoadGraphicAsync();
    }

    public override List<EntityStateController> CreateEntityStateList() =>
    [
        new PassiveState(this, EntityState.Movement),
        new PassiveState(this, EntityState.Stumble),
        new PassiveState(this, EntityState.KnockBack),
    ];

    /// <summary>Takes the record as the racer's own; the parts the server left out keep what the racer had.</summary>
    public void ReceiveData(PlayerInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InstanceData = data;
        GameObject.Name = string.IsNullOrEmpty(data.DisplayName) ? "Player " + data.Id : data.DisplayName;
        if (data.Transform is { } pose)
        {
            ForceUpdateTransform(pose);
        }

        if (data.Status is { } stats)
        {
            Status.ReceiveData(stats);
        }

        if (data.AnimationState is { } animation)
        {
            Graphic.ReceiveData(animation);
        }

        if (data.EffectStatus is { } effects)
        {
            Effect.ReceiveUpdate(effects);
        }
    }

    public virtual void ReceiveLapData(LapData? lapData)
    {
        if (PlayerData is { } player && lapData is not null)
        {
            player.LapData = lapData;
        }
    }

    public void UpdateLifeCycleData(PlayerLifeCycleData? playerLifeCycleData)
    {
        if (PlayerData is not { } player || playerLifeCycleData is null)
        {
            return;
        }

        player.LifeCycle ??= new PlayerLifeCycleData();
        player.LifeCycle.IsInjured = playerLifeCycleData.IsInjured;
        player.LifeCycle.IsBorn = playerLifeCycleData.IsBorn;
    }
}
