namespace Zorvan.Engine.Physics;

/// <summary>
/// The physics world of one engine host, stepped in the frame's physics phase: collider components take their
/// objects' poses, bodies move, trigger events go out, and bodies' objects take the bodies' poses.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly List<ColliderComponent> colliders = [];
    private readonly List<PhysicsBodyComponent> bodies = [];

    private PhysicsSystem(EngineHost host) => host.Loop.Register(FramePhase.Physics, this);

    public PhysicsWorld World { get; } = new();

    /// <summary>The system of a host, made and registered into its frame loop on first use.</summary>
    public static PhysicsSystem Of(EngineHost host) => host.GetOrAddService(h => new PhysicsSystem(h));

    public void Run(FramePhase phase, FrameTime time)
    {
        foreach (var collider in colliders)
            collider.SyncPose();
        foreach (var body in bodies)
            body.SyncFromTransform();
        World.Step(time.DeltaTime);
        foreach (var body in bodies)
            body.SyncToTransform();
    }

    internal void Track(ColliderComponent collider) => colliders.Add(collider);

    internal void Untrack(ColliderComponent collider) => colliders.Remove(collider);

    internal void Track(PhysicsBodyComponent body) => bodies.Add(body);

    internal void Untrack(PhysicsBodyComponent body) => bodies.Remove(body);
}
