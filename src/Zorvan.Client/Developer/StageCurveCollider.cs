#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Physics;

namespace Zorvan.Client.Developer;

/// <summary>A developer trigger at a curve's entry or exit: the own racer running into it tells the curve timer.</summary>
public class StageCurveCollider : Behaviour
{
    private ColliderComponent? trigger;

    public StageCurveTimeDebug? stageCurveTimeDebug { get; set; }

    /// <summary>Something entered the trigger; only the own racer counts.</summary>
    public void Entered(GameObject? other)
    {
        if (other?.GetComponentInParent<PlayerEntity>() is not null)
        {
            stageCurveTimeDebug?.Debugging();
        }
    }

    protected override void Start()
    {
        trigger = GetComponent<ColliderComponent>();
        if (trigger is not null)
        {
            trigger.TriggerEntered += OnTriggerEntered;
        }
    }

    protected override void OnDestroy()
    {
        if (trigger is not null)
        {
            trigger.TriggerEntered -= OnTriggerEntered;
        }
    }

    private void OnTriggerEntered(Collider other) => Entered((other.Owner as Component)?.GameObject ?? other.Owner as GameObject);
}
#endif
