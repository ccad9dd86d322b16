using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;

namespace Zorvan.Client.Race;

/// <summary>
/// The own racer's hit detector: every second frame it sweeps the racer's capsule one frame's travel ahead and hands
/// what it touches to that object (checkpoints, track obstacles, placed and fired items, item boxes), looks just under
/// the feet for what acts on a racer landing on it, and just over the head for a ceiling. Objects the body already
/// overlaps count, so a racer standing still still finds them; other racers are never reported.
/// </summary>
public class PlayerRayCastController : Behaviour
{
    public const string GroundTag = "InvisibleGround";

    /// <summary>How far below the feet the feet check's sphere sits.</summary>
    public const float FeetDrop = 0.2f;

    private const int MaxHits = 32;
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private readonly Collider[] overlaps = new Collider[MaxHits];
    private int castCount;

    public PlayerEntity? PlayerEntity { get; private set; }

    public CharacterControllerComponent? CharacterController { get; private set; }

    /// <summary>Passes run so far (a pass inside the two-frame pause is not one).</summary>
    public int PassCount { get; private set; }

    public void Initialize(PlayerEntity playerEntity, CharacterControllerComponent characterController)
    {
        PlayerEntity = playerEntity;
        CharacterController = characterController;
    }

    /// <summary>One cast pass from the racer's feet at <paramref name="currentPosition"/>.</summary>
    public void ProjectRayCast(Vector3 currentPosition)
    {
        if (!PlayerEntity.IsAlive() || !CharacterController.IsAlive() || castCount > 0)
        {
            return;
        }
        castCount++;
        PassCount++;
        var radius = CharacterController.Radius;
        var height = CharacterController.Height;
        var speed = PlayerEntity.PlayerData?.Input?.CurrentMovement.Length() ?? 0;
        var travel = speed * Time.DeltaTime;
        var forward = Vector3.Transform(Vector3.UnitZ, PlayerEntity.Transform.Rotation);
        var world = PhysicsSystem.Of(Host).World;
        var count = world.CapsuleCastAll(currentPosition + Vector3.UnitY * radius, currentPosition + Vector3.UnitY * (height - radius), radius,
            forward, hits, travel, triggers: QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            if (hits[i].Collider.Owner is not GameObject touched || ReferenceEquals(touched, GameObject))
            {
                continue;
            }
            touched.GetComponent<CheckPoint>()?.PlayerHit(PlayerEntity);
            if (touched.GetComponent<Entity>() is { } entity)
            {
                DetectedEntity(entity).Forget("Hit " + touched.Name);
            }
        }
        CheckFeet(world, currentPosition, radius);
        CheckHead(world, currentPosition, radius, height);
        ResetCastCount().Forget("Hit detection pause");
    }

    /// <summary>What the racer stands on that acts only when landed on: running into its side does nothing.</summary>
    private void CheckFeet(PhysicsWorld world, Vector3 position, float radius)
    {
        var count = world.OverlapSphere(position - (Vector3.UnitY * FeetDrop), radius, overlaps, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            if (overlaps[i].Owner is GameObject underfoot && !ReferenceEquals(underfoot, GameObject)
                && underfoot.GetComponent<StructureEntity>() is { ActsWhenLandedOn: true } structure)
            {
                Log.Debug("Hit spring " + underfoot.Name);
                structure.OnHitPlayer(PlayerEntity!);
            }
        }
    }

    /// <summary>A tagged ceiling within reach of the head turns a rise into a fall at once, instead of the racer sticking under it.</summary>
    private void CheckHead(PhysicsWorld world, Vector3 position, float radius, float height)
    {
        var count = world.OverlapSphere(position + (Vector3.UnitY * height), radius, overlaps, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            if (overlaps[i].Owner is GameObject above && !ReferenceEquals(above, GameObject) && above.Tag == GroundTag)
            {
                Log.Debug("Top collider hit");
                PlayerEntity!.CharacterControl.TopColliderHitGround();
            }
        }
    }

    /// <summary>What a touched object does is its own: obstacles take the racer, item boxes ask the server for an item.</summary>
    public async Task DetectedEntity(Entity entity)
    {
        switch (entity)
        {
            case StructureEntity { ActsWhenLandedOn: true }:
                // Found only by the feet check.
                break;
            case StructureEntity structure:
                Log.Debug("Hit structureEntity " + structure.GameObject.Name);
                structure.OnHitPlayer(PlayerEntity!);
                break;
            case InGameHoldingItemEntity box:
                Log.Debug("Hit inGameHoldingItem " + box.GameObject.Name);
                await box.PlayerHit(PlayerEntity!);
                break;
        }
    }

    /// <summary>Passes run at most once every two frames.</summary>
    public async Task ResetCastCount()
    {
        await Frames.DelayFrames(2);
        castCount = 0;
    }

    protected override void Awake()
    {
        PlayerEntity ??= GetComponent<PlayerEntity>();
        CharacterController ??= GetComponent<CharacterControllerComponent>();
    }

    /// <summary>The detector runs only while the racer holds its hub client: a racer that stopped sending stops hitting.</summary>
    protected override void Update()
    {
        if (PlayerEntity is { GamingHubClient: not null })
        {
            ProjectRayCast(Transform.Position);
        }
    }
}
