using Zorvan.Engine;
using Zorvan.Engine.Physics;

namespace Zorvan.Client.Race;

/// <summary>
/// The trigger area of a floor: it tells its floor when the own racer steps in and out. A second entry within the
/// guard time of an accepted one is ignored, unless the racer left in between: an entry after an exit always counts,
/// so a quick step off and on never leaves the server thinking the racer is gone.
/// </summary>
public class PlayerTriggeredCollider : Behaviour
{
    private bool exitedSinceEntry;

    public ColliderComponent? Collider { get; set; }

    public TouchGuard Guard { get; } = new();

    public Action<PlayerEntity>? OnPlayerEnterTriggered { get; set; }

    public Action<PlayerEntity>? OnPlayerExitTriggered { get; set; }

    public void Initialize()
    {
        Collider ??= GetComponent<ColliderComponent>();
        Enable();
        if (Collider?.Collider is { } collider)
        {
            collider.IsTrigger = true;
        }
    }

    public void Enable()
    {
        if (Collider is not null)
        {
            Collider.Enabled = true;
        }
    }

    public void Disable()
    {
        if (Collider is not null)
        {
            Collider.Enabled = false;
        }
    }

    public void PlayerEnterTriggered(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Guard.IsArmed && !exitedSinceEntry)
        {
            return;
        }
        exitedSinceEntry = false;
        Guard.Arm();
        OnPlayerEnterTriggered?.Invoke(player);
    }

    public void PlayerExitTriggered(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        exitedSinceEntry = true;
        OnPlayerExitTriggered?.Invoke(player);
    }

    protected override void Start()
    {
        Collider ??= GetComponent<ColliderComponent>();
        if (Collider is not null)
        {
            Collider.TriggerEntered += OnEntered;
            Collider.TriggerExited += OnExited;
        }
    }

    protected override void OnDestroy()
    {
        if (Collider is not null)
        {
            Collider.TriggerEntered -= OnEntered;
            Collider.TriggerExited -= OnExited;
        }
    }

    private void OnEntered(Collider other)
    {
        if (other.Owner is GameObject owner && owner.GetComponent<PlayerEntity>() is { } player)
        {
            PlayerEnterTriggered(player);
        }
    }

    private void OnExited(Collider other)
    {
        if (other.Owner is GameObject owner && owner.GetComponent<PlayerEntity>() is { } player)
        {
            PlayerExitTriggered(player);
        }
    }
}
