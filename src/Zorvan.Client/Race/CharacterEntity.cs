using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer, local or remote: its player's record drives its name, pose, stats, animation and effects. It starts in
/// Movement with its motion component, its three motion states and its look, and blinks while the server keeps it
/// born or injured.
/// </summary>
public abstract class CharacterEntity : ComponentEntity
{
    public const float BlinkInterval = 0.1f;

    private readonly List<Behaviour> renderers = [];
    private CharacterControl? characterControl;
    private CharacterStateMachine? characterStateMachine;
    private CharacterGraphic? characterGraphic;
    private CharacterEffect? characterEffect;
    private CharacterEffectStateMachineController? effectStateMachineController;
    private CharacterSoundEffect? characterSoundEffect;
    private CharacterVfx? characterVfx;
    private bool soundsConnected;
    private bool isBlinking;

    public PlayerInstanceData? PlayerData => InstanceData as PlayerInstanceData;

    public LapData? LapData => PlayerData?.LapData;

    public InputData? InputData => PlayerData?.Input;

    public CharacterEffectStatus? EffectStatus => PlayerData?.EffectStatus;

    public string? NakamaId => PlayerData?.NakamaId;

    /// <summary>Handed the id of each race item the server grants the own racer; the match manager sets it to raise its own event.</summary>
    public Action<string>? GetInGameItem { get; set; }

    /// <summary>The player's name over the racer; set by the template.</summary>
    public UiText? characterNameText { get; set; }

    /// <summary>The child that carries the effect slots; set by the template.</summary>
    public GameObject? characterEffectContainer { get; set; }

    /// <summary>The footstep source of the loaded avatar or figure; found once the look has loaded.</summary>
    public AvatarAnimationEventController? AvatarAnimationEventController { get; private set; }

    public bool IsBlinking => isBlinking;

    public IReadOnlyList<Behaviour> Renderers => renderers;

    public CharacterControl CharacterControl => characterControl ??= GetComponent<CharacterControl>() ?? AddComponent<CharacterControl>();

    public CharacterStateMachine CharacterStateMachine => characterStateMachine ??= GetComponent<CharacterStateMachine>() ?? AddComponent<CharacterStateMachine>();

    public CharacterGraphic CharacterGraphic => characterGraphic ??= GetComponent<CharacterGraphic>() ?? AddComponent<CharacterGraphic>();

    public CharacterEffect CharacterEffect => characterEffect ??= GetComponent<CharacterEffect>() ?? AddComponent<CharacterEffect>();

    /// <summary>The owner of the racer's five item-effect slots.</summary>
    public CharacterEffectStateMachineController EffectStateMachineController =>
        effectStateMachineController ??= GetComponent<CharacterEffectStateMachineController>() ?? AddComponent<CharacterEffectStateMachineController>();

    public CharacterSoundEffect CharacterSoundEffect => characterSoundEffect ??= GetComponent<CharacterSoundEffect>() ?? AddComponent<CharacterSoundEffect>();

    public override EntityControl Control => CharacterControl;

    public override EntityEffect Effect => CharacterEffect;

    public CharacterVfx CharacterVfx => characterVfx ??= GetComponent<CharacterVfx>() ?? AddComponent<CharacterVfx>();

    public override EntityVfx? EntityVfx => CharacterVfx;

    public override EntityStateMachine StateMachine => CharacterStateMachine;

    public override EntityGraphic Graphic => CharacterGraphic;

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var player = entityInstanceData as PlayerInstanceData
            ?? throw new ArgumentException("A racer starts from a player record.", nameof(entityInstanceData));
        if (MissingPart(player) is { } missing)
        {
            throw new ArgumentException($"A racer cannot start from a player record without its {missing}.", nameof(entityInstanceData));
        }

        await base.Initialize(player);
        ReceiveData(player);
        CharacterGraphic.Initialize(player.NakamaId ?? string.Empty, this);
        await CharacterGraphic.LoadGraphicAsync();
        CharacterGraphic.SetAnimator();
        if (GetComponent<CharacterStatusUiController>() is { } status)
        {
            await status.Initialize(this);
        }

        AvatarAnimationEventController = GetComponentInChildren<AvatarAnimationEventController>();
        await EffectStateMachineController.InitializeAsync(this, characterEffectContainer ?? GameObject);
        await CharacterSoundEffect.InitializeAsync(this);
        ConnectSounds();
        var backEnd = NakamaService;
        if (characterNameText is not null)
        {
            characterNameText.Value = backEnd is null ? player.NakamaId ?? string.Empty : player.DisplayName ?? string.Empty;
        }

        renderers.Clear();
        if (CharacterGraphic.ShownModel is { } model)
        {
            CollectRenderers(model);
        }
    }

    public override List<EntityStateController> CreateEntityStateList() =>
    [
        new CharacterMovementStateController(this),
        new CharacterStumbleStateController(this),
        new CharacterKnockbackStateController(this),
    ];

    /// <summary>
    /// Takes a whole snapshot of the player. A snapshot without a pose or stats cannot place or move the racer: it
    /// is logged and skipped, and the racer keeps the last one it had.
    /// </summary>
    public void ReceiveData(PlayerInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (MissingPart(data) is { } missing)
        {
            Log.Warning($"Snapshot of player {data.Id} has no {missing}; skipped.");
            return;
        }

        InstanceData = data;
        GameObject.Name = data.DisplayName ?? string.Empty;
        ForceUpdateTransform(data.Transform!);
        Status.ReceiveData(data.Status!);
        Control.UpdateData();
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

    /// <summary>Takes the server's immortality flags and blinks the racer while they hold.</summary>
    public void UpdateLifeCycleData(PlayerLifeCycleData? playerLifeCycleData)
    {
        if (PlayerData is not { } player || playerLifeCycleData is null)
        {
            return;
        }

        player.LifeCycle ??= new PlayerLifeCycleData();
        player.LifeCycle.IsInjured = playerLifeCycleData.IsInjured;
        player.LifeCycle.IsBorn = playerLifeCycleData.IsBorn;
        BlinkAsync().Forget(GameObject.Name + " blink");
    }

    /// <summary>Reports a hit on a track obstacle; without a hub client nothing is sent.</summary>
    public Task OnHitObstacleAsync(StructureEntity obstacleEntity) =>
        GamingHubClient is { } client ? client.HitObstacleAsync(obstacleEntity) : Task.CompletedTask;

    /// <summary>Reports a hit on a player's placed or fired item; without a hub client nothing is sent.</summary>
    public Task OnHitPlayerObstacleAsync(InGameItemInstanceData data) =>
        GamingHubClient is { } client ? client.HitPlayerObstacleAsync(data) : Task.CompletedTask;

    public void SetEntityNameActive(bool active) => characterNameText?.GameObject.SetActive(active);

    /// <summary>A fresh input record: nothing pressed, nothing moving, both releases set.</summary>
    public void ResetInput()
    {
        if (PlayerData is { } player)
        {
            player.Input = new InputData();
        }
    }

    public void SetPlayerVisible(bool visible)
    {
        foreach (var renderer in renderers)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = visible;
            }
        }
    }

    protected override void OnDestroy()
    {
        DisconnectSounds();
        base.OnDestroy();
    }

    // Footsteps come from the avatar's running animation and from landing; the jumps from the graphic. The
    // control's dash events are not connected: the sound player starts the whooshes from the flags itself.
    private void ConnectSounds()
    {
        if (soundsConnected)
        {
            return;
        }

        soundsConnected = true;
        var sound = CharacterSoundEffect;
        if (AvatarAnimationEventController is { } events)
        {
            events.footstep += sound.PlayFootstep;
        }

        CharacterControl.OnTouchGround += sound.PlayFootstep;
        CharacterGraphic.OnJump += sound.PlayJump;
        CharacterGraphic.OnDoubleJump += sound.PlayDoubleJump;
    }

    private void DisconnectSounds()
    {
        if (!soundsConnected || characterSoundEffect is not { } sound)
        {
            return;
        }

        soundsConnected = false;
        if (AvatarAnimationEventController is { } events)
        {
            events.footstep -= sound.PlayFootstep;
        }

        if (characterControl is { } control)
        {
            control.OnTouchGround -= sound.PlayFootstep;
        }

        if (characterGraphic is { } graphic)
        {
            graphic.OnJump -= sound.PlayJump;
            graphic.OnDoubleJump -= sound.PlayDoubleJump;
        }
    }

    private static string? MissingPart(PlayerInstanceData data) =>
        data.Transform is null ? "pose" : data.Status is null ? "stats" : null;

    private void CollectRenderers(GameObject model)
    {
        var meshes = new List<MeshRenderer>();
        model.GetComponentsInChildren(true, meshes);
        renderers.AddRange(meshes);
        var skinned = new List<SkinnedMeshRenderer>();
        model.GetComponentsInChildren(true, skinned);
        renderers.AddRange(skinned);
    }

    // One loop per racer; the flags are read afresh before each cycle, and the racer is never left hidden.
    private async Task BlinkAsync()
    {
        if (isBlinking)
        {
            return;
        }

        isBlinking = true;
        try
        {
            while (PlayerData is { } player && player.LifeCycle is { } life && (life.IsInjured || life.IsBorn) && player.LapData is not { IsFinish: true })
            {
                await Frames.Delay(BlinkInterval);
                SetPlayerVisible(false);
                await Frames.Delay(BlinkInterval);
                SetPlayerVisible(true);
            }
        }
        finally
        {
            SetPlayerVisible(true);
            isBlinking = false;
        }
    }
}
