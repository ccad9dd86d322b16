namespace Zorvan.Client.Race;

/// <summary>A floor whose trigger area reports the own racer stepping on and off; the server decides what follows.</summary>
public abstract class PlayerTriggeredEntity : TrackEntity
{
    /// <summary>The floor's trigger area; the one on the floor's object (or below it) unless set.</summary>
    public PlayerTriggeredCollider? PlayerTriggeredCollider { get; set; }

    public PlayerTriggeredEffect? PlayerTriggeredEffect => Effect as PlayerTriggeredEffect;

    public override EntityVfx? EntityVfx => null;

    public void SetCollisionAction(Action<PlayerEntity> enterAction, Action<PlayerEntity> exitAction)
    {
        PlayerTriggeredCollider ??= GetComponentInChildren<PlayerTriggeredCollider>(includeInactive: true);
        if (PlayerTriggeredCollider is null)
        {
            Zorvan.Engine.Log.Warning($"Floor '{GameObject.Name}' has no trigger area; racers on it are not reported.");
            return;
        }
        PlayerTriggeredCollider.OnPlayerEnterTriggered = enterAction;
        PlayerTriggeredCollider.OnPlayerExitTriggered = exitAction;
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<EntityEffect>() is null)
        {
            AddComponent<PlayerTriggeredEffect>();
        }
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Activated];
}
