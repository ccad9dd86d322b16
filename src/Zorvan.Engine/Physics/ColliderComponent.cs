namespace Zorvan.Engine.Physics;

/// <summary>
/// Puts a <see cref="Physics.Collider"/> on a scene object: it follows the object's pose, tag and layer, is on while the
/// component is enabled, and reports trigger contacts with other objects' colliders.
/// </summary>
public sealed class ColliderComponent : Behaviour
{
    private Collider? collider;
    private PhysicsSystem? system;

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
        if (Transform.HasChanged || collider.Position != Transform.Position || collider.Rotation != Transform.Rotation)
            collider.SetPose(Transform.Position, Transform.Rotation);
    }

    private void Attach(Collider c)
    {
        c.Owner = GameObject;
        c.Name = c.Name.Length > 0 ? c.Name : GameObject.Name;
        c.Tag = Tag;
        c.Layer = GameObject.Layer;
        c.SetPose(Transform.Position, Transform.Rotation);
        c.TriggerEntered += OnEntered;
        c.TriggerExited += OnExited;
        if (c.World == null && c.Body == null)
            system!.World.Add(c);
    }

    private void Detach(Collider c)
    {
        c.TriggerEntered -= OnEntered;
        c.TriggerExited -= OnExited;
        c.World?.Remove(c);
    }

    private void OnEntered(Collider other) => TriggerEntered?.Invoke(other);

    private void OnExited(Collider other) => TriggerExited?.Invoke(other);
}
