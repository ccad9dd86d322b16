using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>The own racer: the one entity that holds the hub client and sends its state every frame.</summary>
public class PlayerEntity : CharacterEntity
{
    private float progress;

    public override bool IsSelf => true;

    /// <summary>Raised when another player's item acts on this racer, with the effect and its seconds.</summary>
    public event Action<EntityEffectState, float>? OnEffectAnnounced;

    /// <summary>Race progress 0 to 1, sent with every state.</summary>
    public float Progress => progress;

    /// <summary>The own record with the racer's current pose and progress written into it.</summary>
    public PlayerInstanceData GetData()
    {
        var player = PlayerData ?? throw new InvalidOperationException("The own racer has no record before it is initialised.");
        player.Transform ??= new TransformData();
        player.Transform.Position = Transform.Position;
        player.Transform.Rotation = Transform.Rotation;
        player.Transform.Progress = progress;
        return player;
    }

    /// <summary>Sets the progress from <paramref name="p"/>, the fraction of the current lap along the race line.</summary>
    public void SetProgress(float p)
    {
        var lap = LapData;
        if (lap is { IsFinish: true })
        {
            progress = 1f;
            return;
        }

        var stageId = GamingNetworkManager?.CurrentMatchInstance?.StageId ?? "default";
        var lapCount = Math.Max(1, HardedCodeStageData.GetStageDataByStageId(stageId).LapCount);
        progress = (Math.Max((lap?.CurrentLap ?? 0) - 1, 0) + p) / lapCount;
    }

    /// <summary>Puts the effect on the first effect slot that is free (in its default state) for that many seconds.</summary>
    public void OnSelfItemUsed(EntityEffectState state, float duration)
    {
        foreach (var slot in GameObject.GetComponents<EntityEffectStateMachine>())
        {
            if (slot.IsStarted && slot.CurrentEffectState == slot.DefaultState)
            {
                slot.ChangeStateDuration(state, duration, slot.DefaultState);
                return;
            }
        }
    }

    public void OnEffectedByItem(EntityEffectState state, float duration)
    {
        OnSelfItemUsed(state, duration);
        OnEffectAnnounced?.Invoke(state, duration);
    }
}
