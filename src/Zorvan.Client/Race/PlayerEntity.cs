using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Race;

/// <summary>Raised with the held race item when the racer gets one, and with nothing once it has used it.</summary>
public delegate void OnPlayerGetItem(InGameItemPrototype? currentInGameItem);

/// <summary>Raised with the effect and its seconds when another player's item acts on the racer.</summary>
public delegate void OnPlayerEffectByItem(EntityEffectState state, float duration);

/// <summary>
/// The own racer: the one entity that holds the hub client and sends its state every frame. It asks the server for
/// items from the boxes it touches, uses the held one, and keeps its race progress.
/// </summary>
public class PlayerEntity : CharacterEntity
{
    private float progress;
    private GamingNetworkManager? immortalSource;

    public override bool IsSelf => true;

    /// <summary>The child that carries the scene's ears; it takes the main camera's rotation after every frame.</summary>
    public Transform? audioListenerObject { get; set; }

    /// <summary>The race item the racer holds, or none.</summary>
    public InGameItemPrototype? CurrentInGamePrototype { get; internal set; }

    /// <summary>The master data the item ids are looked up in; the application's unless handed in.</summary>
    [Service(Required = false)]
    public GameDataManager? GameDataManager { get; set; }

    public event OnPlayerGetItem? OnGetInGameItem;

    public event OnPlayerEffectByItem? OnPlayerEffected;

    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        await base.Initialize(entityInstanceData);
        immortalSource = GamingNetworkManager;
        if (immortalSource is not null)
        {
            immortalSource.OnImmortal += UpdateLifeCycleData;
        }
    }

    /// <summary>
    /// Asks the server for an item from the touched box. A box that is cooling down (or a refusal) answers with no
    /// id and leaves the held item as it was; a granted item replaces the held one.
    /// </summary>
    public async Task OnHitInGameItemAsync(InGameHoldingItemEntity inGameItemEntity)
    {
        if (GamingHubClient is not { } client)
        {
            return;
        }

        var itemId = await client.HitItemInGameAsync(inGameItemEntity);
        if (string.IsNullOrEmpty(itemId))
        {
            Log.Warning("Attempt to hit the cooldown inGameItemEntity");
            return;
        }

        var items = GameDataManager?.MasterDataContainer.InGameItemPrototypes;
        if (items is null || !items.TryGetValue(itemId, out var item))
        {
            throw new KeyNotFoundException($"The race item '{itemId}' is not in the master data.");
        }

        CurrentInGamePrototype = item;
        OnGetInGameItem?.Invoke(item);
        GetInGameItem?.Invoke(itemId);
    }

    /// <summary>
    /// Uses the held item. Without a hub client (the connection dropped after a failed send) nothing could reach the
    /// server, so the item is kept and the attempt logged rather than thrown away.
    /// </summary>
    public void UseItem()
    {
        if (GamingHubClient is not { } client)
        {
            Log.Warning($"{GameObject.Name} : UseItem without a match connection; the item is kept.");
            if (InputData is { } held)
            {
                held.IsUseItemReleased = true;
            }

            return;
        }

        client.UseItem().Forget("Using the held item");
        CurrentInGamePrototype = null;
        OnGetInGameItem?.Invoke(null);
        if (InputData is { } input)
        {
            input.IsUseItemReleased = true;
        }
    }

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

    /// <summary>Puts the server's effect into the racer's effect slots for that many seconds (untimed when negative).</summary>
    public void OnSelfItemUsed(EntityEffectState state, float duration) =>
        EffectStateMachineController.SetEffectStateToMachine(state, duration, EntityEffectState.None);

    public void OnEffectedByItem(EntityEffectState state, float duration)
    {
        OnSelfItemUsed(state, duration);
        OnPlayerEffected?.Invoke(state, duration);
    }

    // After every update of the frame: positional sound is heard at the racer, turned as the camera looks.
    protected override void LateUpdate()
    {
        if (audioListenerObject is not { IsDestroyed: false } ears)
        {
            return;
        }

        if (Zorvan.Engine.Rendering.Camera.Main is { } camera)
        {
            ears.Rotation = camera.Transform.Rotation;
        }

        var listener = Zorvan.Engine.Audio.AudioModule.Of(Host).Listener;
        listener.Position = ears.Position;
        listener.Rotation = ears.Rotation;
    }

    protected override void OnDestroy()
    {
        if (immortalSource is not null)
        {
            immortalSource.OnImmortal -= UpdateLifeCycleData;
            immortalSource = null;
        }

        base.OnDestroy();
    }
}
