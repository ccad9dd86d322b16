using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Race;

/// <summary>
/// A roller platform: while the own racer stands in its trigger it slides sideways the way the roller turns, on every
/// physics step, and the roller's surface scrolls the same way. Other racers follow their own devices' poses.
/// </summary>
public class RollerEntityPlatform : StructureEntity
{
    private ColliderComponent? trigger;

    public MeshRenderer? MeshRenderer { get; set; }

    public RollerDirection Direction { get; set; }

    public float SlideSpeed { get; set; } = 2f;

    public Vector3 SlideDirection { get; private set; }

    public static Vector3 SlideDirectionOf(RollerDirection direction) => direction switch
    {
        RollerDirection.Left => -Vector3.UnitX,
        RollerDirection.Right => Vector3.UnitX,
        _ => Vector3.Zero,
    };

    protected override void Start()
    {
        base.Start();
        HitPlayer = null;
        SlideDirection = SlideDirectionOf(Direction);
        MeshRenderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        MeshRenderer?.InstanceMaterial?.SetVector(Material.Direction, new Vector4(SlideDirection, 0));
        trigger = GetComponent<ColliderComponent>();
        if (trigger is not null)
        {
            trigger.TriggerStayed += OnStay;
        }
    }

    protected override void OnDestroy()
    {
        if (trigger is not null)
        {
            trigger.TriggerStayed -= OnStay;
        }
        base.OnDestroy();
    }

    private void OnStay(Collider other, float deltaTime)
    {
        if (other.Owner is GameObject racer && racer.GetComponent<PlayerEntity>() is not null)
        {
            // The slide runs along the platform's own sideways axis, so a platform turned with the track slides across it.
            racer.Transform.LocalPosition += Vector3.Transform(SlideDirection, Transform.Rotation) * SlideSpeed * deltaTime;
        }
    }
}
