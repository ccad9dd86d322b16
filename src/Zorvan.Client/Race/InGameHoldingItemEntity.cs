using System.Globalization;
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// An item box on the track, named by number. Touching it asks the server for an item; the server's cooldown hides
/// it on every device (Collected) until the server shows it again. The client never picks the item nor times the box.
/// </summary>
public class InGameHoldingItemEntity : TrackEntity
{
    public const string GraphicName = "Model";

    /// <summary>How far a box's hit is heard.</summary>
    public const float HearingDistance = 30;

    /// <summary>Sources of the box's sound player: a repeated start still finds one free beside the first hit's two.</summary>
    public const int SoundSources = 3;

    private readonly List<string> playedSounds = [];
    private EntitySoundEffect? soundPlayer;
    private InGameItemCollectedStateController? collected;

    /// <summary>The box's visible part, hidden during the cooldown: its child "Model" unless set.</summary>
    public GameObject? InGameItemGraphic { get; set; }

    public InGameHoldingItemInstanceData? Data => InstanceData as InGameHoldingItemInstanceData;

    /// <summary>The sound files the box played, in order.</summary>
    public IReadOnlyList<string> PlayedSounds => playedSounds;

    /// <summary>The effect service its collected state shows the hit with.</summary>
    [Service(Required = false)]
    public VfxManager? VfxManager { get; set; }

    /// <summary>A box named by a number carries it as its id; any other name gives 0 and the box still works by its name.</summary>
    public static int IdOf(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;

    public override Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var name = GameObject.Name;
        return base.Initialize(new InGameHoldingItemInstanceData { Id = IdOf(name), Name = name });
    }

    public void ReceiveData(InGameHoldingItemInstanceData data) => InstanceData = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The server's cooldown began: the box goes away, and the hit is heard on every start, also a repeated one.</summary>
    public void CoolDownStart()
    {
        StateMachine.ChangeState(EntityState.Collected);
        PlayInGameHoldingItemHit();
    }

    public void PlayInGameHoldingItemHit()
    {
        PlaySound(StructureSounds.CrashBox);
        PlaySound(StructureSounds.RandomItem);
    }

    public void CoolDownEnd() => StateMachine.ChangeState(EntityState.Idle);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The own racer ran into the box: the racer asks the server, which grants the item (a cooling box grants none).</summary>
    public async Task PlayerHit(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!StateMachine.IsStarted || StateMachine.CurrentState != EntityState.Idle)
        {
            return;
        }
        await player.OnHitInGameItemAsync(this);
    }

    public void PlaySound(string file)
    {
        playedSounds.Add(file);
        SoundPlayer().PlayEntitySoundEffect(file, 1, HearingDistance, -1, isLoop: false);
    }

    public override List<EntityStateController> CreateEntityStateList() => [new PassiveState(this, EntityState.Idle), collected = new InGameItemCollectedStateController(this)];

    private EntitySoundEffect SoundPlayer()
    {
        if (soundPlayer is null)
        {
            soundPlayer = GetComponent<EntitySoundEffect>() ?? AddComponent<EntitySoundEffect>();
            soundPlayer.Initialize(SoundSources);
        }
        return soundPlayer;
    }

    protected override void OnDestroy()
    {
        collected?.ReleaseHitEffect();
        base.OnDestroy();
    }

    protected override void Awake()
    {
        base.Awake();
        InGameItemGraphic ??= Transform.Find(GraphicName)?.GameObject;
        if (GetComponent<EntityControl>() is null)
        {
            AddComponent<InGameItemEntityControl>();
        }
        if (GetComponent<EntityEffect>() is null)
        {
            AddComponent<InGameItemEffect>();
        }
        // Made with the box, in its own game, not later in whatever game a cooldown message runs.
        SoundPlayer();
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Collected];
}
