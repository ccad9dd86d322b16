/*
 * Keeps a scene object and its PhysicsBody at the same pose. PhysicsSystem.Run calls
 * SyncFromTransform before the world step and SyncToTransform after it, so a transform changed by
 * game code moves the body first, and the body's motion is then written back. Awake connects the
 * body to the host's world and OnDestroy takes it out.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>A velocity-driven body on a scene object; the object moves with it in each physics step.</summary>
public sealed class PhysicsBodyComponent : Behaviour
{
    private PhysicsSystem? system;

    public PhysicsBody Body { get; } = new();

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    /// <summary>Adds a sphere or capsule collider that moves with the body.</summary>
    public void Attach(Collider collider)
    {
        collider.Owner = GameObject;
        if (collider.Name.Length == 0)
            collider.Name = GameObject.Name;
        collider.Tag = Tag;
        collider.Layer = GameObject.Layer;
        Body.Attach(collider);
        // Before Awake there is no system, and adding the body there brings its colliders along;
        // later ones must join the world here.
        if (system != null && collider.World == null)
            system.World.Add(collider);
    }

    protected internal override void Awake()
    {
        system = PhysicsSystem.Of(Host);
        system.Track(this);
        Body.Owner = GameObject;
        SyncFromTransform();
        system.World.Add(Body);
    }

    protected internal override void OnEnable() => SetCollidersEnabled(true);

    protected internal override void OnDisable() => SetCollidersEnabled(false);

    protected internal override void OnDestroy()
    {
        system?.Untrack(this);
        system?.World.Remove(Body);
    }

    internal void SyncFromTransform()
    {
        if (Body.Position != Transform.Position)
            Body.Position = Transform.Position;
        if (Body.Rotation != Transform.Rotation)
            Body.Rotation = Transform.Rotation;
    }

    /// <summary>
    /// Rotation is not written back, since a step changes only the body's position.
    /// </summary>
    internal void SyncToTransform() => Transform.Position = Body.Position;

    private void SetCollidersEnabled(bool enabled)
    {
        foreach (var collider in Body.Colliders)
            collider.Enabled = enabled;
    }
}
