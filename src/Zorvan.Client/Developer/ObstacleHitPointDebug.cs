/*
 * Start subscribes to the trigger event of the collider on the same object and OnDestroy
 * unsubscribes; entries in between are logged, and marked only if DebugPointObject is set.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;

namespace Zorvan.Client.Developer;

/// <summary>A stage-authoring aid: marks where a collider entering its trigger came closest to it, and logs the point.</summary>
public class ObstacleHitPointDebug : Behaviour
{
    /// <summary>
    /// Stays null without a collider or before Start, so OnDestroy has nothing to detach.
    /// </summary>
    private ColliderComponent? trigger;

    public GameObject? DebugPointObject { get; set; }

    protected override void Start()
    {
        trigger = GetComponent<ColliderComponent>();
        if (trigger is not null)
        {
            trigger.TriggerEntered += OnEntered;
        }
    }

    protected override void OnDestroy()
    {
        if (trigger is not null)
        {
            trigger.TriggerEntered -= OnEntered;
        }
    }

    private void OnEntered(Collider other)
    {
        // Clamps per axis to the other's bounding box, not its true surface: position (0, 0, 0)
        // against bounds (1, -1, -1) to (3, 1, 1) gives (1, 0, 0); a position already inside comes
        // back unchanged.
        var point = Vector3.Clamp(Transform.Position, other.Bounds.Min, other.Bounds.Max);
        Log.Error($"hit point : {point}");
        if (DebugPointObject is not null)
        {
            var marker = EngineObject.Instantiate(DebugPointObject);
            marker.Transform.Position = point;
            marker.Transform.Rotation = Quaternion.Identity;
        }
    }
}
