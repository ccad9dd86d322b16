using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// A collision shape placed in a <see cref="PhysicsWorld"/>: static unless attached to a <see cref="PhysicsBody"/> or a
/// <see cref="CharacterController"/>. Triggers are found by queries that include triggers and raise enter and exit events.
/// </summary>
public abstract class Collider
{
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 center;

    public string Name { get; set; } = "";
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; } = Layers.Default;
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>What the collider belongs to (a scene object or component); the physics layer never looks inside it.</summary>
    public object? Owner { get; set; }
    public PhysicsWorld? World { get; internal set; }
    internal int Id { get; set; } = -1;
    public PhysicsBody? Body { get; internal set; }
    /// <summary>True for colliders that move (bodies, controllers); only these set off triggers.</summary>
    public bool IsMoving => Body != null || MovedByController;
    internal bool MovedByController { get; set; }

    public Vector3 Position => position;
    public Quaternion Rotation => rotation;

    /// <summary>Offset of the shape from <see cref="Position"/>, in the collider's own frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            UpdateBounds();
        }
    }

    public Aabb Bounds { get; private set; }

    /// <summary>Raised on both colliders of a trigger pair when they start to overlap.</summary>
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    /// <summary>Raised on both colliders of a trigger pair in every step after the one they started to overlap in, with the step's time.</summary>
    public event Action<Collider, float>? TriggerStayed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetPose(Vector3 newPosition, Quaternion newRotation)
    {
        position = newPosition;
        rotation = newRotation;
        UpdateBounds();
    }

    public void SetPosition(Vector3 newPosition) => SetPose(newPosition, rotation);

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => position + Vector3.Transform(center, rotation);

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>The collider as a query capsule, for colliders that move and so set off triggers; null for other shapes.</summary>
    internal virtual QueryCapsule? MovingShape => null;

    internal abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    internal abstract bool Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>Deepest overlap with the query shape, as a hit at distance 0; false when they do not overlap.</summary>
    internal abstract bool Overlap(in QueryCapsule query, out RaycastHit hit);

    /// <summary>Whether the query shape overlaps at all; cheaper than <see cref="Overlap"/> where depth is not needed.</summary>
    internal virtual bool Touches(in QueryCapsule query) => Overlap(query, out _);

    protected abstract Aabb LocalBounds { get; }

    protected void UpdateBounds() => Bounds = LocalBounds.Transform(rotation, position);

    internal void RaiseTriggerEntered(Collider other) => TriggerEntered?.Invoke(other);

    internal void RaiseTriggerExited(Collider other) => TriggerExited?.Invoke(other);

    internal void RaiseTriggerStayed(Collider other, float deltaTime) => TriggerStayed?.Invoke(other, deltaTime);

    public override string ToString() => Name.Length > 0 ? Name : GetType().Name;
}
