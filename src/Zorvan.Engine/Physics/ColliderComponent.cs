using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// Puts a <see cref="Physics.Collider"/> on a scene object: it follows the object's pose, scale, tag and layer, is on
/// while the component is enabled, and reports trigger contacts with other objects' colliders. The collider's sizes
/// are read when it is attached, in the object's unscaled frame; the object's scale multiplies them from then on.
/// </summary>
public sealed class ColliderComponent : Behaviour
{
    private Collider? collider;
    private PhysicsSystem? system;
    private Vector3 appliedScale = Vector3.One;
    private (Vector3 Size, Vector3 Center, float Radius, float Height, TriangleMesh? Mesh) unscaled;

    public Collider? Collider
    {
        get => collider;
        set
        {
            if (collider == value)
                return;
            if (collider != null)
                Detach(collider);
            collider = value;
            if (collider != null && system != null)
                Attach(collider);
        }
    }

    /// <summary>Raised when another collider starts or stops overlapping, one of them being a trigger.</summary>
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    /// <summary>Raised in every physics step while another collider stays inside, one of them being a trigger, with the step's time.</summary>
    public event Action<Collider, float>? TriggerStayed;

    protected internal override void Awake()
    {
        system = PhysicsSystem.Of(Host);
        system.Track(this);
        if (collider != null)
            Attach(collider);
    }

    protected internal override void OnEnable()
    {
        if (collider != null)
            collider.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (collider != null)
            collider.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        system?.Untrack(this);
        if (collider != null)
            Detach(collider);
    }

    internal void SyncPose()
    {
        if (collider == null || collider.IsMoving)
            return;
        collider.Tag = Tag;
        collider.Layer = GameObject.Layer;
        if (Transform.LossyScale != appliedScale)
            ApplyScale(Transform.LossyScale);
        if (Transform.HasChanged || collider.Position != Transform.Position || collider.Rotation != Transform.Rotation)
            collider.SetPose(Transform.Position, Transform.Rotation);
    }

    private void Attach(Collider c)
    {
        unscaled = c switch
        {
            BoxCollider box => (box.Size, box.Center, 0, 0, null),
            SphereCollider sphere => (Vector3.Zero, sphere.Center, sphere.Radius, 0, null),
            CapsuleCollider capsule => (Vector3.Zero, capsule.Center, capsule.Radius, capsule.Height, null),
            MeshCollider mesh => (Vector3.Zero, mesh.Center, 0, 0, mesh.Mesh),
            _ => (Vector3.Zero, c.Center, 0, 0, null),
        };
        appliedScale = Vector3.One;
        if (Transform.LossyScale != Vector3.One)
            ApplyScale(Transform.LossyScale);
        c.Owner = GameObject;
        c.Name = c.Name.Length > 0 ? c.Name : GameObject.Name;
        c.Tag = Tag;
        c.Layer = GameObject.Layer;
        c.SetPose(Transform.Position, Transform.Rotation);
        c.TriggerEntered += OnEntered;
        c.TriggerExited += OnExited;
        c.TriggerStayed += OnStayed;
        if (c.World == null && c.Body == null)
            system!.World.Add(c);
    }

    private void ApplyScale(Vector3 scale)
    {
        var size = Vector3.Abs(scale);
        switch (collider)
        {
            case BoxCollider box:
                box.Size = unscaled.Size * size;
                break;
            case SphereCollider sphere:
                sphere.Radius = unscaled.Radius * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                break;
            case CapsuleCollider capsule:
                capsule.Radius = unscaled.Radius * MathF.Max(size.X, size.Z);
                capsule.Height = unscaled.Height * size.Y;
                break;
            case MeshCollider mesh when unscaled.Mesh != null:
                mesh.SetMesh(scale == Vector3.One ? unscaled.Mesh : unscaled.Mesh.Scaled(scale));
                break;
        }
        if (collider != null)
            collider.Center = unscaled.Center * scale;
        appliedScale = scale;
    }

    private void Detach(Collider c)
    {
        c.TriggerEntered -= OnEntered;
        c.TriggerExited -= OnExited;
        c.TriggerStayed -= OnStayed;
        c.World?.Remove(c);
    }

    private void OnEntered(Collider other) => TriggerEntered?.Invoke(other);

    private void OnExited(Collider other) => TriggerExited?.Invoke(other);

    private void OnStayed(Collider other, float deltaTime) => TriggerStayed?.Invoke(other, deltaTime);
}
