using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// A body moved only by its velocity in each physics step (projectiles); its colliders follow it and set off triggers.
/// It does not respond to contacts: game code reacts to trigger events and sets a new velocity.
/// </summary>
public sealed class PhysicsBody
{
    private readonly List<Collider> colliders = [];
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;

    public Vector3 Velocity { get; set; }
    public IReadOnlyList<Collider> Colliders => colliders;
    public object? Owner { get; set; }

    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            SyncColliders();
        }
    }

    public Quaternion Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            SyncColliders();
        }
    }

    /// <summary>Attaches a sphere or capsule collider; it takes the body's pose from now on.</summary>
    public void Attach(Collider collider)
    {
        if (collider.MovingShape == null)
            throw new ArgumentException($"A body moves spheres and capsules; '{collider}' is a {collider.GetType().Name}.", nameof(collider));
        collider.Body = this;
        colliders.Add(collider);
        collider.SetPose(position, rotation);
    }

    internal void Integrate(float deltaTime)
    {
        if (Velocity == Vector3.Zero)
            return;
        position += Velocity * deltaTime;
        SyncColliders();
    }

    private void SyncColliders()
    {
        foreach (var collider in colliders)
            collider.SetPose(position, rotation);
    }
}
