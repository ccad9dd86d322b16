using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;

namespace Zorvan.Client.Race;

/// <summary>
/// The own racer's hit detector: every second frame it sweeps the racer's capsule one frame's travel ahead and hands
/// what it touches to that object (checkpoints, track obstacles, placed and fired items, item boxes). Objects the body
/// already overlaps count, so a racer standing still still finds them; other racers are never reported.
/// </summary>
public class PlayerRayCastController : Behaviour
{
    public const string GroundTag = "InvisibleGround";

    private const int MaxHits = 32;
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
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
        ResetCastCount().Forget("Hit detection pause");
    }

    /// <summary>What a touched object does is its own: obstacles take the racer, item boxes ask the server for an item.</summary>
    public async Task DetectedEntity(Entity entity)
    {
        switch (entity)
        {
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
