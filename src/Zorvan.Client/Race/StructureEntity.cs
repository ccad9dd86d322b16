using System.Globalization;
using Zorvan.Client.Controls;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A track obstacle: registered by its object's name, it acts on the own racer the moment the hit detection finds it,
/// and goes into Stumble (collider off) while the server's cooldown lasts. The client keeps no cooldown timer: it
/// waits for the server's end message.
/// </summary>
public class StructureEntity : TrackEntity
{
    private List<string> playedSounds = [];

    public const string StructureTag = "InvisibleWall";

    /// <summary>The race camera the kinds shake; handed over by the race track.</summary>
    public BaseCameraControl? CameraControl { get; set; }

    /// <summary>The kind's hit of the own racer; none for kinds that the hit detection finds without effect.</summary>
    public Action<PlayerEntity>? HitPlayer { get; protected set; }

    public event Action<Collider>? OnHitWall;

    public TouchGuard Guard { get; private set; } = new();

    /// <summary>The sound files this obstacle played, in order.</summary>
    public IReadOnlyList<string> PlayedSounds => playedSounds;

    public ObstacleInstanceData? Data => InstanceData as ObstacleInstanceData;

    public StructureControl? StructureControl => Control as StructureControl;

    public StructureEffect? StructureEffect => Effect as StructureEffect;

    public StructureGraphic? StructureGraphic => Graphic as StructureGraphic;

    /// <summary>Springs act on a racer that lands on them (the hit detector's feet check), never on one running into them.</summary>
    public virtual bool ActsWhenLandedOn => false;

    /// <summary>Builds its own record from the object's name; the argument is not read.</summary>
    public override async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var record = new ObstacleInstanceData { Name = GameObject.Name };
        await base.Initialize(record);
        ReceiveData(record);
        Graphic.Initialize(GameObject.Name, this);
        Graphic.SetAnimator();
    }

    /// <summary>
    /// Takes the server's record. A record without an effect status gets a fresh one, so the cooldown states always
    /// have a status to set.
    /// </summary>
    public void ReceiveData(ObstacleInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.EffectStatus is null)
        {
            Log.Warning($"Obstacle '{data.Name}': a record without an effect status; a new one stands in.");
            data.EffectStatus = new StructureEffectStatus { IsStumbling = StructureEffect?.StructureEffectStatus.IsStumbling ?? false };
        }
        InstanceData = data;
        Effect.ReceiveUpdate(data.EffectStatus);
    }

    public void CoolDownStart() => StateMachine.ChangeState(EntityState.Stumble);

    public void CooldownEnd() => StateMachine.ChangeState(EntityState.Idle);

    /// <summary>The hit detection found the own racer touching this obstacle.</summary>
    public void OnHitPlayer(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        HitPlayer?.Invoke(player);
    }

    /// <summary>The touch guard and log line every kind's hit starts with: false when the touch comes too soon after the last.</summary>
    public virtual bool PlayerHit(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Guard.IsArmed)
        {
            return false;
        }
        var before = Guard.Arm();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Structure.OnTriggerEnter {1} trigger: {2}", Time.RealtimeSinceStartup, player.GameObject.Name, before));
        return true;
    }

    public void HandlePlayerCollision(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Guard.Arm();
    }

    public void HandleWallCollision(Collider wall)
    {
        Guard.Arm();
        OnHitWall?.Invoke(wall);
    }

    public override List<EntityStateController> CreateEntityStateList() => [new ObstacleIdleStateController(this), new ObstacleStumbleStateController(this)];

    /// <summary>Kinds with an effect on the racer they meet answer true; the hit detection then calls <see cref="PlayerHit"/>.</summary>
    protected virtual bool ActsOnHit => false;

    /// <summary>The obstacle's own components, unless the object already carries them, and its hit.</summary>
    protected override void Awake()
    {
        base.Awake();
        HitPlayer = ActsOnHit ? player => PlayerHit(player) : null;
        Ensure<EntityStatus, StructureStatus>();
        Ensure<EntityStateMachine, StructureStateMachine>();
        Ensure<EntityControl, StructureControl>();
        Ensure<EntityEffect, StructureEffect>();
        Ensure<EntityVfx, StructureVfx>();
        Ensure<EntityGraphic, StructureGraphic>();
    }

    /// <summary>The positional sound player; the one on the object, or one added when the obstacle starts.</summary>
    public StructureSoundEffect? StructureSoundEffect { get; private set; }

    /// <summary>How many sound sources the kind's player holds.</summary>
    protected virtual int SoundSources => 2;

    /// <summary>Plays one of the obstacle's sounds: the hurdle and windmill hits pick variant 01 or 02, the spring is louder, others play as they are.</summary>
    protected void PlayHitSound(string file)
    {
        var random = Random.Shared.NextDouble();
        var name = file.Contains("{0}", StringComparison.Ordinal) ? StructureSounds.Variant(file, random) : file;
        playedSounds.Add(name);
        var player = SoundPlayer();
        switch (file)
        {
            case StructureSounds.HitHurdle:
                player.PlayHitHurdleSoundEffect(random);
                break;
            case StructureSounds.HitWindmill:
                player.PlayHitWindmillSoundEffect(random);
                break;
            case StructureSounds.Spring:
                player.PlaySpringSoundEffect();
                break;
            default:
                player.PlayEntitySoundEffect(name, -1, -1, -1, isLoop: false);
                break;
        }
    }

    private StructureSoundEffect SoundPlayer()
    {
        if (StructureSoundEffect is null)
        {
            StructureSoundEffect = GetComponent<StructureSoundEffect>() ?? AddComponent<StructureSoundEffect>();
            if (StructureSoundEffect.maxHearingDistance <= 0)
            {
                // A player the object did not set up is heard like the other obstacles.
                StructureSoundEffect.minHearingDistance = 1;
                StructureSoundEffect.maxHearingDistance = 30;
            }
            StructureSoundEffect.Initialize(SoundSources);
        }
        return StructureSoundEffect;
    }

    /// <summary>A copy (a spawned item) starts with a guard and a sound list of its own.</summary>
    protected override void OnCloned()
    {
        base.OnCloned();
        Guard = new TouchGuard();
        playedSounds = [];
        StructureSoundEffect = null;
    }

    /// <summary>Life-cycle test shared by the kinds: an injured or just-born racer is not touched.</summary>
    protected static bool IsProtected(PlayerEntity player) => player.PlayerData?.LifeCycle is { } life && (life.IsInjured || life.IsBorn);

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Stumble];

    private void Ensure<TBase, TOwn>() where TBase : Component where TOwn : TBase, new()
    {
        if (GetComponent<TBase>() is null)
        {
            AddComponent<TOwn>();
        }
    }
}
